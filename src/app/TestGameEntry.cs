using Engine;
using Quillmoor.Framework;
using Quillmoor.LoggerModule.Runtime;

namespace App;

/// <summary>A game entry that logs what the launcher hands it: the launcher alone, in the scene "AppTest".</summary>
public sealed class TestGameEntry : IGameEntry
{
    // Every call of the first frames, then one line a second or so, so a long run doesn't flood the log.
    private const int EveryFrameUntil = 3;
    private const int ThenEvery = 60;

    private static readonly LazyLogger s_logger = new(nameof(TestGameEntry));
    private int _updates;
    private int _lateUpdates;
    private int _fixedUpdates;

    private static ILogger? Logger => s_logger.Value;

    private static bool Worth(int count) => count <= EveryFrameUntil || count % ThenEvery == 0;

    public void StartGame() => Logger?.InfoFormat("StartGame (frame {0})", Time.FrameCount);

    public void Update()
    {
        if (Worth(++_updates))
            Logger?.DebugFormat("Update #{0} dt={1:0.000}s unscaled={2:0.000}s", _updates, Time.DeltaTime, Time.UnscaledDeltaTime);
    }

    public void LateUpdate()
    {
        if (Worth(++_lateUpdates))
            Logger?.DebugFormat("LateUpdate #{0}", _lateUpdates);
    }

    public void FixedUpdate()
    {
        if (Worth(++_fixedUpdates))
            Logger?.DebugFormat("FixedUpdate #{0}", _fixedUpdates);
    }

    public void QuitGame() =>
        Logger?.InfoFormat("QuitGame after {0} updates, {1} late updates, {2} fixed steps", _updates, _lateUpdates, _fixedUpdates);

    public void OnApplicationFocus(bool focus) => Logger?.InfoFormat("OnApplicationFocus({0})", focus);

    public void OnApplicationPause(bool pause) => Logger?.InfoFormat("OnApplicationPause({0})", pause);
}
