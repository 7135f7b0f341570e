/*
 * Checks the launcher's timer log and memory log through the values they return and the lines they
 * write. xUnit builds the class, and with it a new SpineTestEngine, for each case, so the loggers'
 * static state is reset before a test touches it. A test then sets the static switches, moves the
 * engine's clock or replaces the memory counters, and reads the result back from the engine's log.
 */
using Engine;

namespace Client.Tests;

public sealed class StageLogTests : IDisposable
{
    private const long MB = 1_048_576;
    private readonly SpineTestEngine _engine = new();

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// The bracketed number is in seconds and comes out as milliseconds rounded to three decimals:
    /// 0.0000012345 s is 0.0012345 ms and gives 0.001, while 0.0000001 s rounds to 0 and is dropped
    /// like a zero.
    /// </summary>
    [Theory]
    [InlineData("a耗时: <0.0015>", "a耗时: ", 1.5)]
    [InlineData("w耗时: <2>", "w耗时: ", 2000.0)]
    [InlineData("tiny<0.0000012345>", "tiny", 0.001)]
    [InlineData("no brackets", null, 0.0)]
    [InlineData("zero<0>", null, 0.0)]
    [InlineData("below a microsecond<0.0000001>", null, 0.0)]
    [InlineData("negative<-1>", null, 0.0)]
    [InlineData("not a number<abc>", null, 0.0)]
    [InlineData("reversed>1<", null, 0.0)]
    public void PendingMillisecondLinesAreParsedOrDropped(string line, string? text, double ms)
    {
        var kept = TimerLogger.TryParseMs(line, out var label, out var value);
        Assert.Equal(text is not null, kept);
        if (text is not null)
        {
            Assert.Equal(text, label);
            Assert.Equal(ms, value, 6);
        }
    }

    [Fact]
    public void LogFrameWritesTheKeptLinesUnderAFrameHeaderAndClearsTheList()
    {
        TimerLogger.UseTimerLogger = true;
        TimerLogger.LogMsList.AddRange(["load耗时: <0.25>", "garbage", "zero耗时: <0>"]);
        TimerLogger.LogFrame();
        Assert.Equal(["-------------------------------------------------1", "load耗时:  250 ms"], _engine.Log.Lines.Select(l => l.Message));
        Assert.Empty(TimerLogger.LogMsList);
        // The list is empty by now, so this call raises the frame counter to 2 but writes no
        // header, and the log stays at two lines.
        TimerLogger.LogFrame();
        Assert.Equal(2, TimerLogger.m_LogFrames);
        Assert.Equal(2, _engine.Log.Lines.Count);
    }

    [Fact]
    public void TimerLinesMeasureFromTheLastResetOrFromTheGivenStart()
    {
        TimerLogger.UseTimerLogger = true;
        _engine.Clock.Advance(10);
        TimerLogger.InitStartTime();
        _engine.Clock.Advance(1.5);
        Assert.Equal(1.5f, TimerLogger.Log("a", false, -1), 3);
        _engine.Clock.Advance(0.5);
        // Passing true returns the 2 s since the start and then restarts the measure, so the next
        // line gives 0.25 s. The total from InitTime ignores that restart: 1.5 + 0.5 + 0.25 = 2.25
        // s.
        Assert.Equal(2f, TimerLogger.Log("b", true), 3);
        _engine.Clock.Advance(0.25);
        Assert.Equal(0.25f, TimerLogger.Log("c", false), 3);
        Assert.Equal(2.25f, TimerLogger.Log("total", false, TimerLogger.InitTime), 3);
        Assert.StartsWith("=======> total: 2.25", _engine.Log.Lines[^1].Message, StringComparison.Ordinal);

        var start = TimerLogger.GetCurrentTime();
        _engine.Clock.Advance(0.004);
        TimerLogger.LogMsTime("step {0}", "x", start);
        Assert.True(TimerLogger.TryParseMs(TimerLogger.LogMsList[0], out var label, out var ms));
        Assert.Equal("step x耗时: ", label);
        Assert.InRange(ms, 3.9, 4.1);
    }

    [Fact]
    public void WithTheSwitchOffTheTimerLogWritesAndKeepsNothing()
    {
        Assert.Equal(0, TimerLogger.Log("a", true));
        Assert.Equal(0, TimerLogger.Reset());
        Assert.Equal(0, TimerLogger.GetCurrentTime());
        Assert.Equal(0, TimerLogger.LogMsTime("f{0}", "k", 0));
        TimerLogger.LogFrame();
        Assert.Empty(TimerLogger.LogMsList);
        Assert.Equal(0, TimerLogger.m_LogFrames);
        Assert.Empty(_engine.Log.Lines);
    }

    [Fact]
    public void MemoryLinesGiveWholeMegabytesAndTheGrowthSinceTheLastLine()
    {
        MemoryLog.UseLog = true;
        var counters = (10 * MB + MB - 1, 30 * MB, 20 * MB);
        // The delegate captures the variable and not its value, so assigning counters below
        // changes what the next line reads.
        MemoryLog.ReadCounters = () => counters;
        MemoryLog.InitLog();
        MemoryLog.Log("t");
        // Growth is the difference of whole megabytes: the first reading, one byte short of 11 MB,
        // counts as 10, so growth A is 12 - 10 = 2 although the bytes grew by little more than 1
        // MB.
        counters = (12 * MB, 33 * MB, 25 * MB);
        MemoryLog.Log("u");
        Assert.Equal(
            [" ===>t 当前使用量: 10M  Ondrel总内存: 30", " ===>u 当前使用量: 12M  预内存:25 M Ondrel总内存: 33  增量A:2M 增量B:5M  增量C:3M"],
            _engine.Log.Lines.Select(l => l.Message));
        Assert.Equal(2, MemoryLog.GetMemoryValue(3 * MB - 1));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void QueuedMemoryLinesComeOnePerHalfSecondInOrderWhateverTheSwitch(bool on)
    {
        MemoryLog.UseLog = on;
        MemoryLog.ReadCounters = () => (MB, MB, MB);
        MemoryLog.InitLog();
        var ran = new List<string>();
        MemoryLog.LogFrame("a", () => ran.Add("a"));
        MemoryLog.LogFrame("b", () => ran.Add("b"));
        Assert.Equal(2, MemoryLog.FramesData.Count);
        MemoryLog.Step(0.3f);
        Assert.Empty(ran);
        MemoryLog.Step(0.3f);
        Assert.Equal(["a"], ran);
        // The wait starts from zero after each line. If the 0.1 s beyond the half second were
        // carried over, this step would already run b.
        MemoryLog.Step(0.49f);
        Assert.Equal(["a"], ran);
        MemoryLog.Step(0.01f);
        Assert.Equal(["a", "b"], ran);
        Assert.Empty(MemoryLog.FramesData);
        Assert.Equal(on ? 2 : 0, _engine.Log.Lines.Count(l => l.Message.StartsWith(" ===>", StringComparison.Ordinal)));
    }
}
