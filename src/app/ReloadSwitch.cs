using Engine;

namespace App;

/// <summary>
/// Reloads the client the way a failure that can't be retried does, to show the whole start-up running again in
/// the same process: once at frame N with --reload-at N, and on F5 in a development build (--dev).
/// </summary>
public sealed class ReloadSwitch : Behaviour
{
    /// <summary>The frame of the one timed reload; 0 for none.</summary>
    public int Frame;

    public bool Hotkey;

    private bool _timedDone;

    public static void Install(int frame, bool hotkey)
    {
        if (frame <= 0 && !hotkey)
            return;
        var obj = new SceneObject("ReloadSwitch") { HideInHierarchy = true };
        obj.MarkPersistent();
        var reload = obj.AddComponent<ReloadSwitch>();
        reload.Frame = frame;
        reload.Hotkey = hotkey;
    }

    protected override void Update()
    {
        if (Hotkey && Input.GetKeyDown(KeyCode.F5))
        {
            Reload("F5");
            return;
        }
        if (Frame <= 0 || _timedDone || Time.FrameCount < Frame)
            return;
        _timedDone = true;
        Reload("frame " + Time.FrameCount);
    }

    private static void Reload(string why)
    {
        // An error line: the launcher's log set-up keeps only errors.
        EngineLog.LogError("ReloadSwitch: reloading at " + why);
        Client.GameMainEntry.Reload();
    }
}
