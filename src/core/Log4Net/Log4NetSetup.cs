using System.Reflection;
using System.Xml;
using log4net;
using Engine;
using log4net.Config;

namespace Quillmoor.Log4NetForOndrel.Runtime;

/// <summary>Configures and shuts down log4net, and remembers the configuration so it can be applied again.</summary>
internal static class Log4NetSetup
{
    private static readonly object s_lock = new();

    // Only these types may appear in a configuration taken from the writable folder: downloads land in that folder,
    // and log4net creates whatever type a configuration names (network appenders, files at any path).
    private static readonly HashSet<string> s_allowedTypes = new(StringComparer.Ordinal)
    {
        typeof(OndrelDefaultLogAppender).FullName!,
        typeof(OndrelDefaultLogFileAppender).FullName!,
        "log4net.Appender.ConsoleAppender",
        "log4net.Layout.PatternLayout",
        "log4net.Layout.SimpleLayout",
        "log4net.Layout.ExceptionLayout",
        "log4net.Filter.LevelRangeFilter",
        "log4net.Filter.LevelMatchFilter",
        "log4net.Filter.LoggerMatchFilter",
        "log4net.Filter.StringMatchFilter",
        "log4net.Filter.DenyAllFilter",
    };

    private static string? s_lastConfig;
    private static bool s_shutDown;
    private static Task? s_pending;

    public static Assembly RepositoryAssembly => typeof(Log4NetSetup).Assembly;

    public static bool IsShutDown
    {
        get
        {
            lock (s_lock)
                return s_shutDown;
        }
    }

    /// <summary>
    /// False until a configuration has been applied or begun. A line logged before that goes to a repository with no
    /// appenders, so the console's copy can skip it, and the main thread does not pay log4net's first set-up.
    /// </summary>
    public static bool HasConfiguration => Volatile.Read(ref s_lastConfig) is not null || Volatile.Read(ref s_pending) is not null;

    /// <summary>Parses the text and configures log4net from its document element.</summary>
    public static void Configure(string xml)
    {
        var doc = Parse(xml);
        WaitForConfiguration();
        Apply(doc, xml);
    }

    /// <summary>
    /// Parses the text at once (a text that is not well-formed XML throws here, as <see cref="Configure"/> does) and
    /// configures log4net on a worker: its first set-up (reflection over the configuration, the framework's own
    /// settings) took a good part of the time before the first scene, and nothing logs through it before the launcher
    /// installs the provider. Every use of log4net through this class waits for it first.
    /// </summary>
    public static void ConfigureInBackground(string xml)
    {
        var doc = Parse(xml);
        WaitForConfiguration();
        // A thread of its own: a wait never runs the set-up inline on the waiting thread.
        Volatile.Write(ref s_pending, Task.Factory.StartNew(() =>
        {
            try
            {
                Apply(doc, xml);
            }
            catch (Exception e)
            {
                EngineLog.LogException(e);
            }
        }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default));
    }

    /// <summary>Returns once a configuration begun in the background has been applied.</summary>
    public static void WaitForConfiguration()
    {
        var pending = Volatile.Read(ref s_pending);
        if (pending is null)
            return;
        pending.Wait();
        Interlocked.CompareExchange(ref s_pending, null, pending);
    }

    private static void Apply(XmlDocument doc, string xml)
    {
        lock (s_lock)
        {
            var repository = LogManager.GetRepository(RepositoryAssembly);
            repository.ResetConfiguration();
            XmlConfigurator.Configure(repository, doc.DocumentElement!);
            s_lastConfig = xml;
            s_shutDown = false;
        }
    }

    public static void Shutdown()
    {
        WaitForConfiguration();
        lock (s_lock)
        {
            LogManager.Shutdown();
            s_shutDown = true;
        }
    }

    public static void ReconfigureIfShutDown()
    {
        WaitForConfiguration();
        string? config;
        lock (s_lock)
        {
            if (!s_shutDown || s_lastConfig is null)
                return;
            config = s_lastConfig;
        }
        Configure(config);
    }

    /// <summary>Null when the configuration names only allowed types, else why it was refused.</summary>
    public static string? CheckWritableConfig(string xml)
    {
        XmlDocument doc;
        try
        {
            doc = Parse(xml);
        }
        catch (XmlException e)
        {
            return "it is not well-formed XML: " + e.Message;
        }
        foreach (XmlElement e in doc.GetElementsByTagName("*"))
        {
            foreach (var attr in new[] { "type", "renderingClass", "renderedClass" })
            {
                var value = e.GetAttribute(attr);
                if (value.Length > 0 && !IsAllowed(value))
                    return $"the type \"{value}\" is not allowed there";
            }
            // A <type value="..."/> element sets a Type property (pattern converters).
            if (e.LocalName == "type" && e.HasAttribute("value") && !IsAllowed(e.GetAttribute("value")))
                return $"the type \"{e.GetAttribute("value")}\" is not allowed there";
        }
        return null;
    }

    private static bool IsAllowed(string typeName)
    {
        var comma = typeName.IndexOf(',');
        var name = (comma < 0 ? typeName : typeName[..comma]).Trim();
        return s_allowedTypes.Contains(name);
    }

    private static XmlDocument Parse(string xml)
    {
        var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Ignore, XmlResolver = null };
        using var reader = XmlReader.Create(new StringReader(xml), settings);
        var doc = new XmlDocument { XmlResolver = null };
        doc.Load(reader);
        if (doc.DocumentElement is null)
            throw new XmlException("The configuration has no document element.");
        return doc;
    }

    /// <summary>Forgets what was configured, for tests that start over.</summary>
    internal static void ResetForTests()
    {
        WaitForConfiguration();
        lock (s_lock)
        {
            LogManager.GetRepository(RepositoryAssembly).ResetConfiguration();
            s_lastConfig = null;
            s_shutDown = false;
        }
    }
}
