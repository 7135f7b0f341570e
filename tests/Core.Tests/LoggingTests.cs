/*
 * Checks how log4net gets its configuration and how log lines travel from a named logger, through
 * the installed provider, to the engine's log or to a file. The log4net tests share one order of
 * calls: write an XML configuration into the engine's folders, call
 * RuntimeInitializer.InitLog4Net, install a Log4NetLoggerProvider, then take a logger and write.
 * Other tests put a RecordingLoggerProvider in that place to look at the provider rules and at the
 * hooker, which turns engine exceptions and assertions into log lines. The provider, the hooker
 * and the recording appender are reached through static members, so the class joins
 * StaticsCollection and unhooks on teardown.
 */
using System.Text.RegularExpressions;
using Engine;
using Log4Net.Ondrel;
using Quillmoor.Log4NetForOndrel.Runtime;
using Quillmoor.LoggerModule.Runtime;

namespace Core.Tests;

[Collection(StaticsCollection.Name)]
public sealed class LoggingTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so a configuration file written
    /// by one case is not left in this field's engine for the next.
    /// </summary>
    private readonly TestEngine _engine = new();

    public void Dispose()
    {
        // Runs after tests that never called Init as well, so UnHook has to accept being called
        // with nothing hooked.
        OndrelConsoleLogHooker.UnHook();
        _engine.Dispose();
    }

    /// <summary>
    /// The closing quotes set the indentation that is stripped, so the XML declaration lands on the
    /// first character of the text, where XML requires it. An extra appender needs both arguments:
    /// extraAppender defines it and extraRef attaches it to the root, without which it would
    /// receive no events.
    /// </summary>
    private static string Config(string pattern, string extraAppender = "", string extraRef = "") => $"""
        <?xml version="1.0" encoding="utf-8"?>
        <log4net>
          <appender name="console" type="Quillmoor.Log4NetForOndrel.Runtime.OndrelDefaultLogAppender">
            <layout type="log4net.Layout.PatternLayout"><conversionPattern value="{pattern}" /></layout>
          </appender>
          {extraAppender}
          <root><level value="DEBUG" /><appender-ref ref="console" />{extraRef}</root>
        </log4net>
        """;

    /// <summary>
    /// No file name is configured here; the appender chooses one itself and the test reads it back
    /// from CurrentLogName.
    /// </summary>
    private const string FileAppender = """
        <appender name="file" type="Quillmoor.Log4NetForOndrel.Runtime.OndrelDefaultLogFileAppender">
          <layout type="log4net.Layout.PatternLayout"><conversionPattern value="%level|%logger|%message" /></layout>
        </appender>
        """;

    /// <summary>
    /// Replaces the whole file. This is the folder that is looked at first.
    /// </summary>
    private void WriteWritableConfig(string xml) => File.WriteAllText(Path.Combine(_engine.DataPath, "log4net.xml"), xml);

    private void WriteResourceConfig(string xml) => File.WriteAllText(Path.Combine(_engine.PackageRoot, "Resources", "log4net.xml"), xml);

    /// <summary>
    /// The W and R prefixes show which file was used. With both files present the writable one
    /// wins; with only the resource one it is used without a notice; with neither, the built-in
    /// layout produces "[INFO][Network] hello".
    /// </summary>
    [Theory]
    [InlineData(true, true, "W:INFO:Network:hello", "Use application config from read&write path .")]
    [InlineData(false, true, "R:INFO:Network:hello", null)]
    [InlineData(false, false, "[INFO][Network] hello", "Current application no file that name is \"log4net\" , use default xmlconfig contents.")]
    public void ConfigurationComesFromWritableFolderThenResourceThenBuiltIn(bool writable, bool resource, string expected, string? notice)
    {
        if (writable)
            WriteWritableConfig(Config("W:%level:%logger:%message"));
        if (resource)
            WriteResourceConfig(Config("R:%level:%logger:%message"));

        RuntimeInitializer.InitLog4Net();
        LoggerManager.SetCurrentLoggerProvider(new Log4NetLoggerProvider());
        var logger = LoggerManager.GetLogger("Network")!;
        logger.Info("hello");
        logger.Warn("careful");
        logger.Error("broken");

        var lines = _engine.Log.Lines;
        Assert.Contains((LogType.Log, expected), lines);
        // The expected texts for the other levels are derived from the Info one:
        // "W:INFO:Network:hello" becomes "W:WARN:Network:careful". Each level must also arrive
        // under its own engine log type.
        Assert.Contains((LogType.Warning, expected.Replace("INFO", "WARN").Replace("hello", "careful")), lines);
        Assert.Contains((LogType.Error, expected.Replace("INFO", "ERROR").Replace("hello", "broken")), lines);
        // A null notice means the choice must be silent. Both notices contain either "log4net" or
        // "read&write", so searching for these two words covers them.
        if (notice is not null)
            Assert.Single(lines, l => l.Message == notice);
        else
            Assert.DoesNotContain(lines, l => l.Message.Contains("log4net", StringComparison.Ordinal) || l.Message.Contains("read&write", StringComparison.Ordinal));
    }

    [Fact]
    public void WritableConfigNamingOtherTypesIsRefusedForTheBuiltInOne()
    {
        var evil = Path.Combine(_engine.Root, "elsewhere.log");
        // One appender of a type that is not allowed rejects the whole file, including its valid
        // console appender: the line arrives as "R:hello" from the resource configuration and not
        // as "W:hello".
        WriteWritableConfig(Config("W:%message",
            $"""<appender name="f" type="log4net.Appender.FileAppender"><file value="{evil}" /><layout type="log4net.Layout.SimpleLayout" /></appender>""",
            """<appender-ref ref="f" />"""));
        WriteResourceConfig(Config("R:%message"));

        RuntimeInitializer.InitLog4Net();
        LoggerManager.SetCurrentLoggerProvider(new Log4NetLoggerProvider());
        LoggerManager.GetLogger("X")!.Info("hello");

        Assert.Equal(1, _engine.Log.Count(LogType.Error, "the type \"log4net.Appender.FileAppender\" is not allowed"));
        Assert.Contains((LogType.Log, "R:hello"), _engine.Log.Lines);
        // log4net's FileAppender opens its file when it is activated, so the missing file shows
        // that the refused appender was never started.
        Assert.False(File.Exists(evil));
    }

    [Fact]
    public void FileAppenderWritesOneFilePerRunWithAHeaderAndNeverReplacesAnother()
    {
        WriteWritableConfig(Config("%message", FileAppender, """<appender-ref ref="file" />"""));
        RuntimeInitializer.InitLog4Net();
        LoggerManager.SetCurrentLoggerProvider(new Log4NetLoggerProvider());
        LoggerManager.GetLogger("Network")!.Info("第一行");
        // CurrentLogName is static and follows the newest appender, so the name must be read
        // before the second one is constructed.
        var name = OndrelDefaultLogFileAppender.CurrentLogName!;
        Assert.Matches(@"^\d{4}_\d\d_\d\d-\d\d_\d\d_\d\d(_\d+)?\.log$", name);

        // Another appender opened within the same second keeps its own file.
        var second = new OndrelDefaultLogFileAppender();
        Assert.NotEqual(name, OndrelDefaultLogFileAppender.CurrentLogName);
        second.Close();
        // The file is read only after the shutdown, so the check does not depend on when the
        // appender flushes.
        LoggerManager.Shutdown();

        var lines = File.ReadAllLines(Path.Combine(_engine.DataPath, "GameLogs", name));
        // The configured layout sets no header, so the first line comes from the appender itself.
        // The text is compared exactly, spelling included.
        Assert.Equal(
            [
                "OndrelVersion : " + Application.EngineVersion + " ,app verison : " + Application.Version + " , platform : "
                + Application.PlatformName + " ,isdevelopbuild : False .",
                "INFO|Network|第一行",
            ],
            lines);
        // The second appender received no events, yet its file counts too: the file is created on
        // construction, not on the first line.
        Assert.Equal(2, Directory.GetFiles(Path.Combine(_engine.DataPath, "GameLogs")).Length);
    }

    [Fact]
    public void LoggingResumesWhenANewProviderIsInstalledAfterAShutdown()
    {
        WriteResourceConfig(Config("%logger:%message"));
        RuntimeInitializer.InitLog4Net();
        LoggerManager.SetCurrentLoggerProvider(new Log4NetLoggerProvider());
        var logger = LoggerManager.GetLogger("Kept")!;
        logger.Info("one");
        LoggerManager.Shutdown();
        // A repeated shutdown must do no harm.
        LoggerManager.Shutdown();
        // The logger object outlives the shutdown. Writing to it must neither throw nor be kept
        // for later, so "Kept:lost" is absent from the final list.
        logger.Info("lost");

        // The reload path: a new launcher installs a new provider.
        LoggerManager.SetCurrentLoggerProvider(new Log4NetLoggerProvider());
        // The same logger is used without being fetched again; installing a provider is enough to
        // bring it back.
        logger.Info("two");
        Assert.Equal(["Kept:one", "Kept:two"], _engine.Log.Lines.Where(l => l.Message.StartsWith("Kept:", StringComparison.Ordinal)).Select(l => l.Message));
    }

    // The configuration is applied on a worker while the engine goes on; a logger taken at once waits for it, and a
    // text that is not well-formed still throws out of the call itself.
    [Fact]
    public void TheConfigurationIsAppliedOffTheCallingThreadAndTheFirstLoggerWaitsForIt()
    {
        // The resource configuration may name an appender from the test assembly; the type check
        // that refuses a writable configuration does not stop this one.
        WriteResourceConfig("""
            <?xml version="1.0" encoding="utf-8"?>
            <log4net>
              <appender name="t" type="Core.Tests.ThreadRecordingAppender, Core.Tests"><layout type="log4net.Layout.SimpleLayout" /></appender>
              <root><level value="DEBUG" /><appender-ref ref="t" /></root>
            </log4net>
            """);
        ThreadRecordingAppender.Reset();
        RuntimeInitializer.InitLog4Net();
        LoggerManager.SetCurrentLoggerProvider(new Log4NetLoggerProvider());
        LoggerManager.GetLogger("Early")!.Info("first");

        // CreatedOn is set in the constructor, so it holds the thread that applied the
        // configuration. Its reset value of 0 would also differ from the current thread, which is
        // why the message check below is needed to prove that the appender was built.
        Assert.NotEqual(Environment.CurrentManagedThreadId, ThreadRecordingAppender.CreatedOn);
        Assert.Equal(["INFO - first"], ThreadRecordingAppender.Messages);

        WriteResourceConfig("<log4net><root>");
        Assert.ThrowsAny<System.Xml.XmlException>(RuntimeInitializer.InitLog4Net);
    }

    [Fact]
    public void ProviderAndLoggerEdges()
    {
        var early = new LazyLogger("Early");
        Assert.Null(early.Value);
        Assert.False(LoggerManager.IsLoggerProviderExist());

        var first = new RecordingLoggerProvider();
        LoggerManager.SetCurrentLoggerProvider(first);
        // The refused null must leave the provider already installed in place, as the "Late" line
        // reaching first shows.
        var e = Assert.Throws<NullReferenceException>(() => LoggerManager.SetCurrentLoggerProvider(null!));
        Assert.Equal("The current logger provider that you want to set is null!", e.Message);

        LoggerManager.GetLogger("Late")!.Info("x");
        Assert.True(first.Has("Late", "INFO", "x"));
        // Asked before the provider existed, it stays none for the run.
        Assert.Null(early.Value);
        LoggerManager.Shutdown();
        // A shutdown is passed on to the provider once but does not uninstall it.
        Assert.Equal(1, first.Shutdowns);
        Assert.True(LoggerManager.IsLoggerProviderExist());
    }

    [Fact]
    public void HookerForwardsExceptionsAndAssertionsWithATimeStamp()
    {
        var provider = new RecordingLoggerProvider();
        LoggerManager.SetCurrentLoggerProvider(provider);
        OndrelConsoleLogHooker.Init();
        try
        {
            // The exception is really thrown because one that was only constructed has no stack
            // trace, and the match on "at" below would fail.
            throw new InvalidOperationException("boom");
        }
        catch (InvalidOperationException ex)
        {
            EngineLog.LogException(ex);
        }
        EngineLog.LogAssertion("cond");
        EngineLog.LogWarning("ignored");

        var stamp = @"^\[\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\]";
        var exception = Assert.Single(provider.Lines, l => l.Logger == "Exception");
        Assert.Equal("ERROR", exception.Level);
        Assert.Matches(stamp + Regex.Escape("InvalidOperationException: boom" + Environment.NewLine) + @"\s+at ", exception.Message);
        var assertion = Assert.Single(provider.Lines, l => l.Logger == "Assert");
        Assert.Equal("ERROR", assertion.Level);
        // The \s+ would also accept a line break after "cond", so the next check rules it out: an
        // assertion's stack trace follows on the same line, while an exception's starts on a new
        // one.
        Assert.Matches(stamp + @"cond\s+at ", assertion.Message);
        Assert.DoesNotMatch(stamp + "cond" + Regex.Escape(Environment.NewLine), assertion.Message);
        // Two lines in all: the warning was not forwarded.
        Assert.Equal(2, provider.Lines.Count);
    }
}

/// <summary>An appender that notes the thread log4net built it on and the messages it got.</summary>
public sealed class ThreadRecordingAppender : log4net.Appender.AppenderSkeleton
{
    /// <summary>
    /// Static because log4net creates the appender from its type name, which leaves the test no
    /// instance to hold. Locked because appending and reading may happen on different threads.
    /// </summary>
    private static readonly List<string> s_messages = new();

    public ThreadRecordingAppender() => CreatedOn = Environment.CurrentManagedThreadId;

    public static int CreatedOn { get; private set; }

    public static List<string> Messages
    {
        // Returns a copy made under the lock, so the caller can enumerate it while further
        // messages are appended.
        get
        {
            lock (s_messages)
                return s_messages.ToList();
        }
    }

    /// <summary>
    /// Must run before the configuration is applied, or values from an earlier appender would be
    /// mixed in.
    /// </summary>
    public static void Reset()
    {
        lock (s_messages)
            s_messages.Clear();
        CreatedOn = 0;
    }

    protected override void Append(log4net.Core.LoggingEvent loggingEvent)
    {
        // SimpleLayout ends each event with a line break; trimming it leaves "INFO - first".
        lock (s_messages)
            s_messages.Add(RenderLoggingEvent(loggingEvent).TrimEnd());
    }
}
