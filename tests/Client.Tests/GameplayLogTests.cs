/*
 * Checks that Gameplay.DLog filters by its CloseLog switch and that LogProperty builds the
 * expected key and value pairs. A recording handler replaces the static EngineLog.Handler for the
 * length of each test, and Dispose puts the earlier one back.
 */
using Engine;

namespace Client.Tests;

/// <summary>The gameplay log front's switch and its standard properties.</summary>
public sealed class GameplayLogTests : IDisposable
{
    private readonly RecordingLogHandler m_log = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the handler from before
    /// the swap.
    /// </summary>
    private readonly ILogHandler m_previous = EngineLog.Handler;

    public GameplayLogTests() => EngineLog.Handler = m_log;

    public void Dispose()
    {
        EngineLog.Handler = m_previous;
        // The switch is static and the first test leaves it open, so it is closed again here.
        Gameplay.DLog.CloseLog = true;
    }

    [Fact]
    public void WithTheLogClosedInfoLinesAreDroppedAndErrorsStillWritten()
    {
        Gameplay.DLog.CloseLog = true;
        Gameplay.DLog.Log("info line", Gameplay.LogProperty.Create);
        Gameplay.DLog.LogInfo("info line 2");
        Gameplay.DLog.LogError("error line", Gameplay.GamePlayErrorCode.CreatePlayerError);
        Gameplay.DLog.LogWarning("warning line");
        Gameplay.DLog.LogEditor("editor line");

        // The whole list is compared, so this also proves that the Log, LogInfo and LogEditor
        // lines were dropped.
        Assert.Equal([(LogType.Error, "error line"), (LogType.Warning, "warning line")], m_log.Lines);

        Gameplay.DLog.CloseLog = false;
        Gameplay.DLog.Log("info line");
        Assert.True(m_log.Has("info line"));
        Assert.False(Gameplay.DLog.IsCloseLog());
    }

    [Fact]
    public void PropertiesUseTheirKeys()
    {
        Assert.Equal(new KeyValuePair<string, object>("player_id", 5), Gameplay.LogProperty.NewPlayerId(5));
        Assert.Equal("room_id", Gameplay.LogProperty.NewRoomId("r").Key);
        Assert.Equal(("input", "Destroy"), (Gameplay.LogProperty.Destroy.Key, (string)Gameplay.LogProperty.Destroy.Value));
    }
}
