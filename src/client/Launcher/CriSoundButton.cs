using com.quillmoor.wwise;
using Engine.UI;

/// <summary>The launcher's button that plays a click sound on the effect track after its click handlers.</summary>
public class CriSoundButton : Button
{
    private static readonly List<string> s_uiBanks = ["ui.bnk"];

    /// <summary>The sound event to play.</summary>
    public string CueName = "ui_click";

    // Authored with the button; nothing reads them.
    public string ACB = "";
    public string AWB = "";

    protected override void AfterClick() =>
        WwiseAudioManager.Instance.Play2D(AudioTrack.Effect, CueName, "all.bnk", s_uiBanks);
}
