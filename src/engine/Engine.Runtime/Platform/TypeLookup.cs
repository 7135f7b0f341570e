using System.Reflection;
using System.Runtime.Loader;

namespace Engine;

/// <summary>
/// Types by "Full.Type.Name, Module" (or a bare full name) across every loaded assembly, including code modules
/// loaded from bytes; a module loaded later wins over an earlier one of the same name.
/// </summary>
public static class TypeLookup
{
    private static readonly List<Assembly> s_modules = new();
    private static readonly object s_lock = new();

    // The loaded assemblies by name, the first of a name in load order, as a scan of the app domain finds them:
    // every template component and record names its type's module, and a scan named each of the hundred-odd loaded
    // assemblies again. Built anew after any assembly loads.
    private static int s_assembliesLoaded;
    private static LoadedAssemblies? s_loaded;

    static TypeLookup() => AppDomain.CurrentDomain.AssemblyLoad += (_, _) => Interlocked.Increment(ref s_assembliesLoaded);

    public static IReadOnlyList<Assembly> LoadedModules
    {
        get
        {
            lock (s_lock)
                return s_modules.ToArray();
        }
    }

    /// <summary>
    /// Loads a code module from bytes into its own load context. Assemblies it shares with the app resolve to the
    /// ones already loaded, so shared types and statics exist once.
    /// </summary>
    public static Assembly LoadModule(byte[] image, byte[]? symbols = null)
    {
        ArgumentNullException.ThrowIfNull(image);
        var context = new ModuleLoadContext();
        using var stream = new MemoryStream(image, writable: false);
        using var pdb = symbols is null ? null : new MemoryStream(symbols, writable: false);
        var assembly = context.LoadFromStream(stream, pdb);
        lock (s_lock)
            s_modules.Add(assembly);
        return assembly;
    }

    public static Assembly? FindAssembly(string name)
    {
        lock (s_lock)
        {
            for (var i = s_modules.Count - 1; i >= 0; i--)
            {
                if (s_modules[i].GetName().Name == name)
                    return s_modules[i];
            }
        }
        if (LoadedByName().GetValueOrDefault(name) is { } loaded)
            return loaded;
        try
        {
            return AssemblyLoadContext.Default.LoadFromAssemblyName(new AssemblyName(name));
        }
        catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException or ArgumentException)
        {
            return null;
        }
    }

    /// <summary>The type, or none when the name or its module is unknown.</summary>
    public static Type? Find(string qualifiedName)
    {
        if (string.IsNullOrWhiteSpace(qualifiedName))
            return null;
        var comma = qualifiedName.IndexOf(',');
        var typeName = (comma < 0 ? qualifiedName : qualifiedName[..comma]).Trim();
        var module = comma < 0 ? null : qualifiedName[(comma + 1)..].Split(',')[0].Trim();
        if (!string.IsNullOrEmpty(module))
            return FindAssembly(module)?.GetType(typeName, throwOnError: false);
        lock (s_lock)
        {
            for (var i = s_modules.Count - 1; i >= 0; i--)
            {
                var t = s_modules[i].GetType(typeName, throwOnError: false);
                if (t is not null)
                    return t;
            }
        }
        foreach (var a in AppDomain.CurrentDomain.GetAssemblies())
        {
            var t = a.GetType(typeName, throwOnError: false);
            if (t is not null)
                return t;
        }
        return null;
    }

    private static Dictionary<string, Assembly> LoadedByName()
    {
        var version = Volatile.Read(ref s_assembliesLoaded);
        var loaded = Volatile.Read(ref s_loaded);
        if (loaded is not null && loaded.Version == version)
            return loaded.ByName;
        var byName = new Dictionary<string, Assembly>(StringComparer.Ordinal);
        foreach (var a in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (a.GetName().Name is { } n)
                byName.TryAdd(n, a);
        }
        // An assembly loaded meanwhile leaves the version behind, so the next lookup scans again.
        Volatile.Write(ref s_loaded, new LoadedAssemblies(version, byName));
        return byName;
    }

    private sealed record LoadedAssemblies(int Version, Dictionary<string, Assembly> ByName);

    internal static void ResetModules()
    {
        lock (s_lock)
            s_modules.Clear();
    }

    private sealed class ModuleLoadContext() : AssemblyLoadContext("module", isCollectible: false)
    {
        protected override Assembly? Load(AssemblyName name)
        {
            // Another module loaded from bytes; anything else resolves in the default context.
            lock (s_lock)
            {
                for (var i = s_modules.Count - 1; i >= 0; i--)
                {
                    if (s_modules[i].GetName().Name == name.Name)
                        return s_modules[i];
                }
            }
            return null;
        }
    }
}
