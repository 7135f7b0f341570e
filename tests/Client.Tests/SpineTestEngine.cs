using Engine;
using Engine.Graphics;

namespace Client.Tests;

/// <summary>
/// A fresh engine loop on a test clock with its own folders, for the start-up spine's tests; puts the launcher's
/// process-wide statics back to their start values on both ends.
/// </summary>
public sealed class SpineTestEngine : ClientTestEngine
{
    public SpineTestEngine()
        : base("client-spine-tests", ResetStatics)
    {
    }

    public bool Frame(double seconds = 0.02) => Step(seconds);

    /// <summary>Steps frames until <paramref name="done"/> holds; false when it never did.</summary>
    public bool FramesUntil(Func<bool> done, int maxFrames = 200) => StepUntil(done, maxFrames, 0.02);

    public static void ResetStatics()
    {
        GameConstants.ResetForTests();
        MainNotificationCenter.ClearForTests();
        TimerLogger.ResetForTests();
        MemoryLog.ResetForTests();
        RenderPipelineManager.CurrentAsset = null;
        RenderPipelineManager.DefaultAsset = null;
        GameMainEntry.Instance = null;
        // The launcher asks an unrated device's level through the helper, which registers with the SDK only once.
        AppAuthorizationHelper.Destroy();
    }

    protected override void Dispose(bool disposing)
    {
        base.Dispose(disposing);
        EngineLog.FilterLogType = LogType.Log;
    }
}
