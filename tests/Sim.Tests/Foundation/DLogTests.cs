/*
 * Tests the static DLog, which passes each message to its registered sinks in order, and the
 * console and file sinks themselves. The DLog tests watch RecordingSink instances, while the sink
 * tests call a sink directly and read back its output. Stamps and the names of rolled files are
 * predictable because the base class installs a manual clock that these tests do not move. The
 * threaded sinks write in the background, so their output is read only after Dispose.
 */
using System.Text;
using Corvid;
using Corvid.Utility;

namespace Sim.Tests.Foundation;

public sealed class DLogTests : FoundationTestBase
{
    /// <summary>
    /// The base class's Start time as the sinks print it in front of a line.
    /// </summary>
    private const string Stamp = "[12/18/2026 09:05:23] ";

    [Fact]
    public void FansOutInRegistrationOrderAndKeysStayUsedAfterUnregistering()
    {
        // This also removes the base class's Sink; logging with no sink registered must simply do
        // nothing.
        DLog.UnRegisterAll();
        DLog.Log("nobody listens");

        var order = new List<string>();
        var a = new RecordingSink { OnLog = () => order.Add("a") };
        var b = new RecordingSink { OnLog = () => order.Add("b") };
        DLog.RegisterLog(a);
        DLog.RegisterLog("k", b);
        DLog.RegisterLog("k", new RecordingSink { OnLog = () => order.Add("dup key") });
        // Without a key the same sink may be registered twice and is then called twice per
        // message, while a second sink under the used key k is dropped. Each of the four messages
        // that follow therefore gives a, b, a.
        DLog.RegisterLog(a);

        DLog.Log("m", CorvidLogModuleKey.NetworkServer, CorvidErrorCode.NetworkServerAuthFailed);
        DLog.LogWarning("w");
        DLog.LogError("e");
        DLog.LogException(new InvalidOperationException("x"));

        Assert.Equal(["a", "b", "a", "a", "b", "a", "a", "b", "a", "a", "b", "a"], order);
        Assert.Equal(["log:m", "log:m", "warn:w", "warn:w", "error:e", "error:e", "exception:x", "exception:x"], a.Lines);

        DLog.UnRegisterAll();
        var late = new RecordingSink();
        // UnRegisterAll drops the sinks but not the used keys, so this registration is refused and
        // late receives nothing.
        DLog.RegisterLog("k", late);
        DLog.Log("after");
        Assert.Empty(late.Lines);
    }

    [Fact]
    public void ContextPairsCarryTheirFixedKeys()
    {
        Assert.Equal(new KeyValuePair<string, object>("module", "FrameControl"), CorvidLogModuleKey.FrameControl);
        Assert.Equal(new KeyValuePair<string, object>("error_code", "FrameControlUnregister"), CorvidErrorCode.FrameControlUnregister);
        // The spelling of the keys is not uniform, HostId beside player_id, and each is pinned as
        // it is. The host id stays an int in the pair and is not turned into text.
        Assert.Equal(new KeyValuePair<string, object>("HostId", 7), DLog.NewHostId(7));
        Assert.Equal(new KeyValuePair<string, object>("player_id", "p"), DLog.NewPlayerId("p"));
    }

    [Fact]
    public void SinkRegisteredDuringAWalkIsCalledInThatWalk_AndAThrowingSinkDoesNotStopTheOthers()
    {
        var late = new RecordingSink();
        var registering = new RecordingSink();
        registering.OnLog = () =>
        {
            // The sink records its line before it calls OnLog, so a count of 1 means the first
            // message; the guard keeps late from being added again.
            if (late.Lines.Count == 0 && registering.Lines.Count == 1)
            {
                DLog.RegisterLog(late);
            }
        };
        // Registered ahead of the other two, so their lines prove that its exception is caught per
        // sink and reaches neither them nor the caller.
        DLog.RegisterLog(new ThrowingSink());
        DLog.RegisterLog(registering);

        DLog.Log("one");

        // The walk sees sinks appended while it runs. With a walk over a copy of the list, late
        // would have missed this message.
        Assert.Equal(["log:one"], late.Lines);
        Assert.Equal(["log:one"], registering.Lines);
    }

    [Fact]
    public void ConsoleSinkStampsEveryLineWithTheInvariantLocalTime()
    {
        var output = new StringWriter();
        var sink = new LoggerConsole(output);

        sink.Log("hello");
        sink.LogError(string.Empty);
        sink.LogException(null);
        sink.LogException(new Exception(string.Empty));
        sink.LogException(new Exception("boom"));

        // Five calls give three lines: of the three calls without text, one leaves a bare stamp
        // and the other two write nothing.
        Assert.Equal([Stamp + "hello", Stamp, Stamp + "boom"], Lines(output.ToString()));
        Assert.Equal(string.Empty, sink.FilePath);
    }

    [Fact]
    public void ThreadedConsoleSinkSkipsEmptyLinesAndWritesWhatIsQueuedBeforeDisposeEnds()
    {
        var output = new StringWriter();
        // StringWriter is not thread-safe, and the sink writes to it from another thread.
        var sink = new LoggerConsoleThreaded(TextWriter.Synchronized(output));
        for (int i = 0; i < 50; i++)
        {
            sink.Log("line " + i);
        }

        sink.Log(string.Empty);
        sink.LogException(null);
        // Dispose returns only when the queue has been written, so the output can be read at once.
        // A later Log is dropped without an exception.
        sink.Dispose();
        sink.Log("after dispose");

        string[] lines = Lines(output.ToString());
        Assert.Equal(50, lines.Length);
        Assert.Equal(Stamp + "line 0", lines[0]);
        Assert.Equal(Stamp + "line 49", lines[^1]);
    }

    [Fact]
    public void FileSinkAppendsStampedLinesAndRollsIntoACopyNamedAfterTheUnixTime()
    {
        using var dir = new TempFolder();
        string path = Path.Combine(dir.Path, "logs", "a.log");
        File.WriteAllText(Path.Combine(dir.Path, "stale.log"), "old");
        // The logs folder does not exist yet, so the sink has to create it.
        var sink = new LoggerFile(path);

        sink.Log("first");
        sink.LogWarning("second");
        sink.LogException(new Exception("third"));
        sink.RollLog();

        // The clock has not moved since RollLog, so this gives the same number that named the
        // copy.
        uint unix = TimeUtils.UnixTimeStamp();
        string copy = Path.Combine(dir.Path, "logs", unix + ".txt");
        Assert.Equal(["Setting Log Path to " + path], sink.InitMsgs);
        // Rolling adds the end line to the old content before that becomes the copy, and the log
        // starts afresh with only a start line.
        Assert.Equal([Stamp + "first", Stamp + "second", Stamp + "third", Stamp + "Log End " + Start.UtcDateTime], Lines(File.ReadAllText(copy)));
        Assert.Equal([Stamp + "Log Start " + Start.UtcDateTime], Lines(File.ReadAllText(path)));
        Assert.False(File.ReadAllBytes(path).AsSpan().StartsWith(Encoding.UTF8.Preamble), "no byte-order mark");
    }

    [Fact]
    public void SecondRollInTheSameSecondKeepsBothCopiesAndLosesNoLines()
    {
        using var dir = new TempFolder();
        string path = Path.Combine(dir.Path, "a.log");
        var sink = new LoggerFile(path);

        sink.Log("before first roll");
        sink.RollLog();
        sink.Log("before second roll");
        // Both rolls fall in the same second and want the same name; the second copy gets the
        // suffix -1 so that the first is not overwritten.
        sink.RollLog();

        string unix = TimeUtils.UnixTimeStamp().ToString(System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(2, Directory.GetFiles(dir.Path, "*.txt").Length);
        Assert.Contains(Stamp + "before first roll", Lines(File.ReadAllText(Path.Combine(dir.Path, unix + ".txt"))));
        Assert.Contains(Stamp + "before second roll", Lines(File.ReadAllText(Path.Combine(dir.Path, unix + "-1.txt"))));
        Assert.Equal([Stamp + "Log Start " + Start.UtcDateTime], Lines(File.ReadAllText(path)));
    }

    [Fact]
    public void FileSinkReportsAFailedWriteOnceWithTheNextLineThatIsWritten()
    {
        using var dir = new TempFolder();
        string path = Path.Combine(dir.Path, "a.log");
        var sink = new LoggerFile(path);

        Directory.CreateDirectory(path); // the file's place is taken: the append fails
        sink.Log("lost");
        Directory.Delete(path);
        sink.Log("next");
        sink.Log("last");

        string[] lines = Lines(File.ReadAllText(path));
        // The failed line is not written again. Its error is reported once, without a stamp, after
        // the next line that succeeds, which makes three lines: next, the report, last.
        Assert.Equal(3, lines.Length);
        Assert.Equal(Stamp + "next", lines[0]);
        Assert.StartsWith("Exception while attempting to write log: ", lines[1], StringComparison.Ordinal);
        Assert.Equal(Stamp + "last", lines[2]);
    }

    [Fact]
    public void FileSinkThatCannotBeSetUpOrHasNoPathStaysSilent()
    {
        using var dir = new TempFolder();
        string blocker = Path.Combine(dir.Path, "blocker");
        File.WriteAllText(blocker, string.Empty);
        // The blocker is a file, so no folder can be made beneath it. The constructor must not
        // throw: it adds a second init message and turns the sink off.
        var broken = new LoggerFile(Path.Combine(blocker, "sub", "a.log"));
        broken.Log("x");
        broken.RollLog();

        Assert.Equal(2, broken.InitMsgs.Count);
        Assert.StartsWith("Exception while setting up log file: ", broken.InitMsgs[1], StringComparison.Ordinal);
        Assert.EndsWith(".  Logging disabled.", broken.InitMsgs[1], StringComparison.Ordinal);
        Assert.False(Directory.Exists(Path.Combine(blocker, "sub")));

        // An empty path also turns the sink off, and logging or rolling then leaves no file.
        var empty = new LoggerFile(string.Empty);
        empty.Log("x");
        empty.RollLog();
        Assert.Empty(Directory.GetFiles(dir.Path, "*.txt"));
    }

    [Fact]
    public void ThreadedFileSinkWritesEveryQueuedLineBeforeDisposeReturns()
    {
        using var dir = new TempFolder();
        string path = Path.Combine(dir.Path, "t", "b.log");
        var sink = new LoggerFileThreaded(path);
        for (int i = 0; i < 200; i++)
        {
            sink.Log("n" + i);
        }

        sink.LogException(new Exception(string.Empty));
        sink.LogException(null);
        sink.Dispose();
        // A second Dispose must be harmless.
        sink.Dispose();
        sink.Log("after dispose");

        string idlePath = Path.Combine(dir.Path, "idle.log");
        var idle = new LoggerFileThreaded(idlePath);
        // The file appears even though nothing was logged, but it is created on the worker thread,
        // so the test polls for it instead of checking once.
        Assert.True(SpinWait.SpinUntil(() => File.Exists(idlePath), TimeSpan.FromSeconds(5)), "the worker creates the file");
        idle.Dispose();

        string[] lines = Lines(File.ReadAllText(path));
        // The 200 numbered lines and one bare stamp: of the two exceptions without text, only one
        // leaves a line.
        Assert.Equal(201, lines.Length);
        Assert.Equal(Stamp + "n0", lines[0]);
        Assert.Equal(Stamp + "n199", lines[199]);
        Assert.Equal(Stamp, lines[200]);
    }

    /// <summary>
    /// Splits text into lines for either newline style and drops the empty part after a final
    /// newline: "a\nb\n" gives a and b. Empty lines in between are kept, and empty text gives no
    /// lines.
    /// </summary>
    private static string[] Lines(string text) =>
        text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n', StringSplitOptions.None) is var parts && parts[^1].Length == 0
            ? parts[..^1]
            : parts;

    /// <summary>
    /// Fails only in Log; the other calls keep what LoggerNull does.
    /// </summary>
    private sealed class ThrowingSink : LoggerNull
    {
        public override void Log(string? msg, params KeyValuePair<string, object>[] pairs) => throw new IOException("stdout closed");
    }
}
