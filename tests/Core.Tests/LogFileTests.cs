/*
 * Checks the log file from configuration to disk. StartWith writes a log4net configuration,
 * initializes log4net, sets the logger provider and hooks the engine console up to it; the tests
 * then log, shut the logger down and read the files in the GameLogs folder. The first test uses
 * the shipped configuration, while the other two use small ones of their own to force rolling and
 * pruning. Logger, console filter and forwarder are global, so each test has to undo what it set.
 */
using Engine;
using Log4Net.Ondrel;
using Quillmoor.Log4NetForOndrel.Runtime;
using Quillmoor.LoggerModule.Runtime;

namespace Core.Tests;

/// <summary>The run's log file as the game ships it: what lands there at which level, its rolling and its pruning.</summary>
[Collection(StaticsCollection.Name)]
public sealed class LogFileTests : IDisposable
{
    private readonly TestEngine _engine = new();

    public void Dispose()
    {
        // The forwarder goes first, so that no console line is passed to a logger already shut
        // down. The engine, whose data path holds the log folder, goes last.
        EngineConsoleForwarder.Uninstall();
        LoggerManager.Shutdown();
        _engine.Dispose();
    }

    private string LogFolder => Path.Combine(_engine.DataPath, "GameLogs");

    private void StartWith(string config, bool writable = false)
    {
        // The configuration can lie in the writable data folder or in the package's resources, and
        // it must be there before InitLog4Net looks for it.
        File.WriteAllText(writable ? Path.Combine(_engine.DataPath, "log4net.xml") : Path.Combine(_engine.PackageRoot, "Resources", "log4net.xml"), config);
        RuntimeInitializer.InitLog4Net();
        LoggerManager.SetCurrentLoggerProvider(new Log4NetLoggerProvider());
        // Installed after the provider is set, so forwarded console lines have a logger to go to.
        EngineConsoleForwarder.Install();
    }

    [Fact]
    public void TheShippedConfigurationWritesEachLineAtItsLevelAndAStackOnlyUnderAnException()
    {
        StartWith(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Shipped", "log4net.xml")));
        EngineLog.Log("Host: Offscreen");
        EngineLog.LogWarning("Audio: no output device");
        EngineLog.LogError("dialog: maintenance / 维护");
        try
        {
            // Really thrown, because an exception gets its stack trace only when it is thrown.
            throw new InvalidOperationException("broken on purpose");
        }
        catch (InvalidOperationException e)
        {
            EngineLog.LogException(e);
        }
        LoggerManager.GetLogger("Network")!.Info("connected");
        // The launcher keeps the console to errors; the file still gets the rest.
        EngineLog.FilterLogType = LogType.Error;
        try
        {
            EngineLog.Log("Audio: playing to the silent driver");
        }
        finally
        {
            // The filter is static and would silence the console lines of later tests if it stayed
            // at Error.
            EngineLog.FilterLogType = LogType.Log;
        }
        // Ends the logging before the file is read.
        LoggerManager.Shutdown();

        var lines = File.ReadAllLines(Path.Combine(LogFolder, OndrelDefaultLogFileAppender.CurrentLogName!));
        // Returns the line after the first one that ends with the text. The text must occur, which
        // the loop below establishes before the first use.
        string After(string text) => lines[Array.FindIndex(lines, l => l.EndsWith(text, StringComparison.Ordinal)) + 1];
        (string Level, string Text)[] expected =
        [
            ("[INFO][Console]", "Host: Offscreen"),
            ("[WARN][Console]", "Audio: no output device"),
            ("[ERROR][Console]", "dialog: maintenance / 维护"),
            ("[ERROR][Console]", "InvalidOperationException: broken on purpose"),
            ("[INFO][Network]", "connected"),
            ("[INFO][Console]", "Audio: playing to the silent driver"),
        ];
        foreach (var (level, text) in expected)
            Assert.Single(lines, l => l.EndsWith(" " + level + " " + text, StringComparison.Ordinal));
        // The log4net line also reached the console, and only once into the file.
        Assert.Contains(_engine.Log.Lines, l => l.Type == LogType.Log && l.Message.EndsWith("[INFO][Network] connected", StringComparison.Ordinal));
        // The filter kept this line off the console, although the loop above found it in the file.
        Assert.DoesNotContain(_engine.Log.Lines, l => l.Message.Contains("silent driver", StringComparison.Ordinal));
        // .NET starts each stack frame with "   at ", and the first one is the method that threw,
        // here the test itself.
        Assert.StartsWith("   at ", After("broken on purpose"), StringComparison.Ordinal);
        Assert.Contains(nameof(TheShippedConfigurationWritesEachLineAtItsLevelAndAStackOnlyUnderAnException), After("broken on purpose"), StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", After("Host: Offscreen"), StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", After("dialog: maintenance / 维护"), StringComparison.Ordinal);
    }

    [Fact]
    public void AFullFileRollsOverAndKeepsOnlyTheBackupsAskedFor()
    {
        // Small limits force the rolling: 1 KB for a file and two backups beside the live one.
        StartWith("""
            <log4net>
              <appender name="file" type="Quillmoor.Log4NetForOndrel.Runtime.OndrelDefaultLogFileAppender">
                <maximumFileSize value="1KB" /><maxSizeRollBackups value="2" />
                <layout type="log4net.Layout.PatternLayout"><conversionPattern value="%message" /></layout>
              </appender>
              <root><level value="DEBUG" /><appender-ref ref="file" /></root>
            </log4net>
            """, writable: true);
        var logger = LoggerManager.GetLogger("Network")!;
        // Each message has 9 + 40 = 49 characters, so 100 of them make at least 4900 bytes. Three
        // files of about 1 KB cannot hold that, and the oldest lines must go.
        for (var i = 0; i < 100; i++)
            logger.Info($"line {i:000} " + new string('x', 40));
        LoggerManager.Shutdown();

        var name = OndrelDefaultLogFileAppender.CurrentLogName!;
        var stem = Path.GetFileNameWithoutExtension(name);
        // Ordinal order puts ".1.log" and ".2.log" before ".log", because digits sort before
        // letters. A third backup would fail the comparison.
        Assert.Equal([stem + ".1.log", stem + ".2.log", name], Directory.GetFiles(LogFolder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        foreach (var file in Directory.GetFiles(LogFolder))
        {
            // The version line must head each file, the rolled ones as well as the first.
            Assert.StartsWith("OndrelVersion : ", File.ReadLines(file).First(), StringComparison.Ordinal);
            // The limit is not exact to the byte; the extra 100 leave room for one more line of 49
            // characters.
            Assert.InRange(new FileInfo(file).Length, 1, 1024 + 100);
        }
        // Nothing is lost between the newest backup and the live file: the last line is in the live one.
        Assert.EndsWith("line 099 " + new string('x', 40), File.ReadLines(Path.Combine(LogFolder, name)).Last(), StringComparison.Ordinal);
        // Behind the header the newest backup starts with a whole message, so rolling did not cut
        // a line in two.
        Assert.StartsWith("line ", File.ReadLines(Path.Combine(LogFolder, stem + ".1.log")).Skip(1).First(), StringComparison.Ordinal);
    }

    [Fact]
    public void OnlyTheNewestRunsKeepTheirLogs()
    {
        Directory.CreateDirectory(LogFolder);
        // Six earlier runs, whose names sort by date.
        var old = Enumerable.Range(1, 6).Select(d => $"2020_01_0{d}-10_00_00").ToList();
        foreach (var run in old)
            File.WriteAllText(Path.Combine(LogFolder, run + ".log"), "old");
        // A rolled backup of the oldest run, which has to disappear together with it.
        File.WriteAllText(Path.Combine(LogFolder, old[0] + ".1.log"), "old backup");
        // Does not look like a log, so pruning must leave it alone.
        File.WriteAllText(Path.Combine(LogFolder, "notes.txt"), "not a log");

        StartWith("""
            <log4net>
              <appender name="file" type="Quillmoor.Log4NetForOndrel.Runtime.OndrelDefaultLogFileAppender">
                <maxRunLogs value="4" />
                <layout type="log4net.Layout.PatternLayout"><conversionPattern value="%message" /></layout>
              </appender>
              <root><level value="DEBUG" /><appender-ref ref="file" /></root>
            </log4net>
            """, writable: true);

        // The current run counts towards the four, so three old ones stay: Skip(3) leaves 04, 05
        // and 06. The test itself logs nothing before this, so starting up must already have
        // pruned the folder.
        Assert.Equal(
            [.. old.Skip(3).Select(r => r + ".log"), OndrelDefaultLogFileAppender.CurrentLogName!, "notes.txt"],
            Directory.GetFiles(LogFolder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }
}
