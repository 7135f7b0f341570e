/*
 * Shows a single loading screen on the main layer and keeps its bar and status line up to date.
 * Show creates the screen once and remembers it in m_instance; while it lives, progress events
 * from MainNotificationCenter drive the bar, and OnDispose gives the slot up so that a later Show
 * can build a new one.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Quillmoor.AppUpdaterLib.Runtime;

namespace Client;

/// <summary>A plain loading screen with the same progress lines as the login screen.</summary>
public class LoadingUI : SimpleBaseUI
{
    public const string TemplateKey = "UI/Login/LoadingUI";

    internal static LoadingUI? m_instance;

    public Slider? LoadingSlider;
    public Text? LoadingDescField;
    public Text? DescField;
    public SceneObject? LoadAnimGo;
    public Text? SupportField;
    public Text? UserChangeField;

    public static LoadingUI? Instance => m_instance;

    public static void Show()
    {
        // A second call while the screen lives changes nothing, neither its texts nor its
        // progress.
        if (m_instance.IsAlive())
            return;
        var ui = Instantiate<LoadingUI>(TemplateKey, LauncherUi.MainLayer, Vector3.Zero);
        if (ui is null)
            return;
        m_instance = ui;
        Stretch(ui.SceneObject);
        ui.Transform.LocalRotation = Quaternion.Identity;
        ui.Transform.LocalScale = Vector3.One;
    }

    protected override void InitContent()
    {
        DescField?.Value = LauncherUi.Translate("Loading_Text1_Label");
        LoadingDescField?.Value = string.Empty;
        SupportField?.Value = LauncherUi.Translate("Customer_Service_Label");
        UserChangeField?.Value = LauncherUi.Translate("Switch_Accounts_Label");
    }

    protected override void ConfigListeners()
    {
        MainNotificationCenter.DownloadProgress += OnDownloadProgress;
        MainNotificationCenter.InitProgress += OnInitProgress;
    }

    /// <summary>
    /// Has to mirror ConfigListeners: the events are static, so a handler left behind would keep a
    /// closed screen referenced and still being called.
    /// </summary>
    protected override void RemoveListeners()
    {
        MainNotificationCenter.DownloadProgress -= OnDownloadProgress;
        MainNotificationCenter.InitProgress -= OnInitProgress;
    }

    protected override void OnDispose()
    {
        StopAllRoutines();
        // Clears the slot only if it still holds this screen, so a late dispose cannot wipe out a
        // newer one.
        if (ReferenceEquals(m_instance, this))
            m_instance = null;
    }

    internal void OnDownloadProgress(AppUpdaterProgressData data) => LauncherProgressText.ShowDownload(LoadingSlider, LoadingDescField, data);

    internal void OnInitProgress(float progress, string tips)
    {
        // Progress comes in percent while the slider gets a fraction: 10 becomes 0.1. Here the
        // tip's own text takes the percentage as its argument, whereas OnWayMarkConnect puts the
        // translated tip into Login_Loading_Label.
        LoadingSlider?.SetValueWithoutNotify(progress / 100f);
        LoadingDescField?.Value = LauncherUi.Translate(tips, LauncherProgressText.Percent(progress));
    }

    /// <summary>While the Waymark address is fetched: the animation instead of the bar.</summary>
    public void OnWayMarkConnect(float percent, string tips)
    {
        LoadAnimGo?.SetActive(true);
        LoadingSlider?.SceneObject.SetActive(false);
        LoadingDescField?.Value = LauncherUi.Translate("Login_Loading_Label", LauncherUi.Translate(tips), LauncherProgressText.Percent(percent));
    }
}
