using System.Reflection;
using System.Runtime.ExceptionServices;
using System.Runtime.Loader;

namespace DevServer.Hosting;

/// <summary>
/// The embedded backend in a load context of its own, for hosts that also run a framework client (the game).
/// </summary>
/// <remarks>
/// The game server is built on the simulation framework, whose settings, envelope pool and notification hub are
/// process-wide and made for one thread. Loaded here, the server gets its own copy of the framework and of this
/// assembly, so a framework client in the same process (the hot-update module's) never shares a static with the
/// server's background thread. Only framework types stay apart; everything crossing the boundary is a .NET type.
/// </remarks>
public sealed class IsolatedDevServer : IDisposable
{
    // The gameplay assembly is built on the framework's types and keeps a node registry of its own, so it goes with them.
    private static readonly string[] s_isolated = ["DevServer", "Corvid", "CorvidGameplay"];

    private IDisposable? m_server;

    private IsolatedDevServer(AssemblyLoadContext context, IDisposable server, Type type)
    {
        Context = context;
        m_server = server;
        GatePort = (int)Read(type, server, nameof(EmbeddedDevServer.GatePort));
        GamePort = (int)Read(type, server, nameof(EmbeddedDevServer.GamePort));
        HttpUrl = (string)Read(type, server, nameof(EmbeddedDevServer.HttpUrl));
        CdnUrl = (string)Read(type, server, nameof(EmbeddedDevServer.CdnUrl));
        OssUrl = (string)Read(type, server, nameof(EmbeddedDevServer.OssUrl));
    }

    /// <summary>The load context the server's framework and code live in.</summary>
    public AssemblyLoadContext Context { get; }

    /// <summary>The stream gate's port (the login answer's Waymark names it).</summary>
    public int GatePort { get; }

    /// <summary>The game server's TCP and UDP port.</summary>
    public int GamePort { get; }

    /// <summary>Login, version and notice HTTP service root, "http://127.0.0.1:PORT".</summary>
    public string HttpUrl { get; }

    /// <summary>The file servers' CDN and OSS roots; empty when nothing was published to serve.</summary>
    public string CdnUrl { get; }

    public string OssUrl { get; }

    public bool ServesFiles => CdnUrl.Length > 0;

    /// <summary>As <see cref="EmbeddedDevServer.Start"/>, in a load context of its own; the same exceptions.</summary>
    public static IsolatedDevServer Start(IReadOnlyList<string> args, TextWriter output, TimeSpan? startTimeout = null)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(output);
        string location = typeof(IsolatedDevServer).Assembly.Location;
        string folder = location.Length > 0 ? Path.GetDirectoryName(location)! : AppContext.BaseDirectory;
        var context = new BackendLoadContext(folder);
        Assembly assembly = context.LoadFromAssemblyName(new AssemblyName(typeof(EmbeddedDevServer).Assembly.GetName().Name!));
        Type type = assembly.GetType(typeof(EmbeddedDevServer).FullName!, throwOnError: true)!;
        MethodInfo start = type.GetMethod(nameof(EmbeddedDevServer.Start), BindingFlags.Public | BindingFlags.Static)!;
        object server;
        try
        {
            server = start.Invoke(null, [args, output, startTimeout])!;
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            throw;
        }

        return new IsolatedDevServer(context, (IDisposable)server, type);
    }

    /// <summary>Stops every service; the load context stays, as the code loaded there may still be on a stack.</summary>
    public void Dispose()
    {
        m_server?.Dispose();
        m_server = null;
    }

    private static object Read(Type type, object server, string name) => type.GetProperty(name)!.GetValue(server)!;

    private sealed class BackendLoadContext : AssemblyLoadContext
    {
        private readonly string m_folder;

        public BackendLoadContext(string folder)
            : base("Embedded backend")
        {
            m_folder = folder;
        }

        // The isolated assemblies are loaded again from beside this one; every other one is the host's.
        protected override Assembly? Load(AssemblyName assemblyName)
        {
            if (assemblyName.Name is not { } name || !s_isolated.Contains(name, StringComparer.Ordinal))
            {
                return null;
            }

            // A host may ship the backend its own files ("backend" beside it): precompiled code is used only where a
            // file is loaded first, and the host has loaded these already.
            string path = Path.Combine(m_folder, "backend", name + ".dll");
            if (!File.Exists(path))
            {
                path = Path.Combine(m_folder, name + ".dll");
            }

            return File.Exists(path) ? LoadFromAssemblyPath(path) : null;
        }
    }
}
