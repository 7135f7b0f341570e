/*
 * Counts Update calls and, once more than f_UpdateInterval seconds of real time have passed, turns
 * the count into an average rate, which OnGUI draws until the next interval closes.
 */
using System.Globalization;
using Engine;
using Engine.UI;

namespace ZK_Common;

/// <summary>The frame-rate overlay: frames counted over each interval of real time, shown top left in red.</summary>
public sealed class ShowFPS : GuiBehaviour
{
    public float f_UpdateInterval = 1f;
    private float f_LastInterval;
    private int i_Frames;
    private float f_Fps;
    private GuiSkin? guiStyle;

    public float Fps => f_Fps;

    public string Text => "FPS:" + f_Fps.ToString("f2", CultureInfo.InvariantCulture);

    protected override void Start()
    {
        f_LastInterval = (float)Time.RealtimeSinceStartup;
        i_Frames = 0;
        guiStyle = new GuiSkin { FontSize = 20, Text = new Color(1, 0, 0, 1) };
    }

    protected override void Update()
    {
        i_Frames++;
        var now = (float)Time.RealtimeSinceStartup;
        if (now > f_LastInterval + f_UpdateInterval)
        {
            // Divides by the time that really passed, not the nominal interval: 61 frames over
            // 1.02 s show as 59.80.
            f_Fps = i_Frames / (now - f_LastInterval);
            i_Frames = 0;
            f_LastInterval = (float)Time.RealtimeSinceStartup;
        }
    }

    public override void OnGUI()
    {
        // Kept and put back below, so the red skin does not colour controls drawn later.
        var skin = Gui.Skin;
        if (guiStyle is not null)
            Gui.Skin = guiStyle;
        Gui.Label(new Rect(5, 5, 300, 300), Text);
        Gui.Skin = skin;
    }
}
