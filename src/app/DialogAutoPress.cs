using Engine;

namespace App;

/// <summary>
/// A development switch for runs nobody watches (--auto-press-dialogs S): every S seconds of real time the first
/// button of the topmost open launcher dialog is pressed, as a player would press it.
/// </summary>
public sealed class DialogAutoPress : Behaviour
{
    public double Interval;

    private double _next;

    public static void Install(double seconds)
    {
        if (!(seconds > 0))
            return;
        var obj = new SceneObject("DialogAutoPress") { HideInHierarchy = true };
        obj.MarkPersistent();
        var press = obj.AddComponent<DialogAutoPress>();
        press.Interval = seconds;
        press._next = Time.RealtimeSinceStartup + seconds;
    }

    protected override void Update()
    {
        var now = Time.RealtimeSinceStartup;
        if (now < _next)
            return;
        _next = now + Interval;
        var title = Client.SimpleDialog.TopmostTitle();
        if (title is null || !Client.SimpleDialog.PressTopmost())
            return;
        // An error line: the launcher's log set-up keeps only errors.
        EngineLog.LogError("auto-press: " + title);
    }
}
