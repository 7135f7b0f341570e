/*
 * Supplies the shared support for the core tests: a collection that switches off parallel runs, an
 * engine loop on a manual clock, and a logger provider that records lines in memory. TestEngine
 * clears the logging statics, builds the loop on temporary folders, then routes the engine log to
 * its own recorder; Dispose undoes this. Time moves only through Frame, which advances the clock
 * and runs one step.
 */
using Engine;
using Quillmoor.Log4NetForOndrel.Runtime;
using Quillmoor.LoggerModule.Runtime;

namespace Core.Tests;

/// <summary>Tests that drive the engine loop or touch other process-wide statics; they never run in parallel.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class StaticsCollection
{
    /// <summary>
    /// Test classes join the collection by this name, so the definition and its users must share
    /// the constant.
    /// </summary>
    public const string Name = "Core statics";
}

/// <summary>A fresh engine loop on a test clock with its own writable and package folders, and a clean logging front.</summary>
public sealed class TestEngine : IDisposable
{
    public TestEngine()
    {
        // A new GUID for each engine keeps its files apart from those of earlier or simultaneous
        // runs.
        Root = Path.Combine(Path.GetTempPath(), "core-tests", Guid.NewGuid().ToString("N"));
        DataPath = Path.Combine(Root, "data");
        PackageRoot = Path.Combine(Root, "package");
        // This creates the root and package folders on the way; the data folder is not created
        // here.
        Directory.CreateDirectory(Path.Combine(PackageRoot, "Resources"));
        ResetLogging();
        Clock = new TestClock();
        Loop = new EngineLoop(new EngineOptions
        {
            Clock = Clock,
            DataPath = DataPath,
            PackageRoot = PackageRoot,
            TargetFrameRate = 0,
            RunStartupHooks = false,
        });
        // The handler is installed after the loop is built, so Log holds only engine messages from
        // this point on.
        EngineLog.Handler = Log;
    }

    public string Root { get; }
    public string DataPath { get; }
    public string PackageRoot { get; }
    public TestClock Clock { get; }
    public EngineLoop Loop { get; }
    public RecordingLogHandler Log { get; } = new();

    public bool Frame(double seconds = 0.02)
    {
        // The clock moves first so that the step sees the elapsed time; 50 default frames make one
        // simulated second.
        Clock.Advance(seconds);
        return Loop.Step();
    }

    public static void ResetLogging()
    {
        LoggerManager.ResetForTests();
        Log4NetSetup.ResetForTests();
    }

    public void Dispose()
    {
        // The loop goes first, while its log still reaches Log, and the folder last, once the loop
        // has shut down. An IOException from the delete is ignored so that leftover files do not
        // fail a test; other exceptions still surface.
        Loop.Dispose();
        ResetLogging();
        EngineLog.Handler = new ConsoleLogHandler();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>A logger provider that keeps every line, so tests can read what was logged without log4net.</summary>
public sealed class RecordingLoggerProvider : ILoggerProvider
{
    /// <summary>
    /// Add and Has lock this list, so a test that reads it directly while other threads log must
    /// take the same lock.
    /// </summary>
    public List<(string Logger, string Level, string Message)> Lines { get; } = new();

    public int Shutdowns { get; private set; }

    public string Name => "Recording";

    /// <summary>
    /// Each call gives a new logger, but all of them append to the owner's list, so lines stay in
    /// order across names.
    /// </summary>
    public ILogger GetLogger(string name) => new Logger(this, name);

    public void Shutdown() => Shutdowns++;

    /// <summary>
    /// Logger and level must match exactly; the fragment is matched case-sensitively anywhere in
    /// the message.
    /// </summary>
    public bool Has(string logger, string level, string fragment)
    {
        lock (Lines)
            return Lines.Any(l => l.Logger == logger && l.Level == level && l.Message.Contains(fragment, StringComparison.Ordinal));
    }

    private sealed class Logger(RecordingLoggerProvider owner, string name) : ILogger
    {
        private void Add(string level, object message)
        {
            lock (owner.Lines)
                owner.Lines.Add((name, level, message.ToString() ?? string.Empty));
        }

        public void Debug(object message) => Add("DEBUG", message);
        public void DebugFormat(string format, params object[] args) => Add("DEBUG", string.Format(format, args));
        public void Info(object message) => Add("INFO", message);
        public void InfoFormat(string format, params object[] args) => Add("INFO", string.Format(format, args));
        public void Warn(object message) => Add("WARN", message);
        public void WarnFormat(string format, params object[] args) => Add("WARN", string.Format(format, args));
        public void Error(object message) => Add("ERROR", message);
        /// <summary>
        /// The exception is not recorded, so Has can find only the message text.
        /// </summary>
        public void Error(object message, Exception exception) => Add("ERROR", message);
        public void ErrorFormat(string format, params object[] args) => Add("ERROR", string.Format(format, args));
        public void Fatal(object message) => Add("FATAL", message);
        public void Fatal(object message, Exception exception) => Add("FATAL", message);
        public void FatalFormat(string format, params object[] args) => Add("FATAL", string.Format(format, args));
    }
}
