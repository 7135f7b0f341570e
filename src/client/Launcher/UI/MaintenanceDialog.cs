using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;

namespace Client;

/// <summary>The server-maintenance notice with the time left; the countdown changes only on the refresh button.</summary>
public class MaintenanceDialog : SimpleBaseUI
{
    public const string TemplateKey = "UI/Login/MaintenanceDialog";

    /// <summary>The clock of the countdown (tests replace it).</summary>
    internal static Func<DateTime> UtcNow = static () => DateTime.UtcNow;

    public Text? TitleField;
    public Text? CurrentTimeField;
    public Text? TimeTitleField;
    public Text? TimeField;
    public Button? TimeRefreshBtn;
    public Button? CloseBtn;
    public Text? RefreshBtnField;
    public Text? CloseBtnField;

    internal NoticeData? m_NoticeData;
    internal long m_MaintenanceTime;

    public static MaintenanceDialog? Show(NoticeData? noticeData) =>
        Show(noticeData?.Title, noticeData?.Content, noticeData);

    public static MaintenanceDialog? Show(string? title, string? contentField, object? noticeData)
    {
        var dialog = Instantiate<MaintenanceDialog>(TemplateKey, LauncherUi.TipLayer, Vector3.Zero);
        if (dialog is null)
            return null;
        Stretch(dialog.SceneObject);
        dialog.TitleField?.Value = title ?? string.Empty;
        dialog.CurrentTimeField?.Value = contentField ?? string.Empty;
        dialog.m_NoticeData = noticeData as NoticeData;
        // On the error log, the only level the launcher keeps (as every launcher dialog).
        EngineLog.LogError("dialog: maintenance / " + (title ?? string.Empty).ReplaceLineEndings(" "));
        return dialog;
    }

    protected override void InitUI()
    {
        CloseBtnField?.Value = LauncherUi.Translate("Exit_Game_Label");
        TimeTitleField?.Value = LauncherUi.Translate("Remainder_Label");
        RefreshBtnField?.Value = LauncherUi.Translate("Refresh_Label");
        ShowTimeParts(false);
    }

    protected override void InitContent() => RefreshContent();

    internal void RefreshContent()
    {
        if (m_NoticeData is not { } notice)
            return;
        ShowTimeParts(true);
        TitleField?.Value = notice.Title ?? string.Empty;
        CurrentTimeField?.Value = notice.Content ?? string.Empty;
        if (!string.IsNullOrEmpty(notice.Duration)
            && long.TryParse(notice.Duration, NumberStyles.Integer, CultureInfo.InvariantCulture, out var end))
        {
            m_MaintenanceTime = end;
            Refresh();
        }
        else
        {
            // Without an end time only the title of the countdown stays.
            TimeField?.SceneObject.SetActive(false);
            TimeRefreshBtn?.SceneObject.SetActive(false);
        }
    }

    private void ShowTimeParts(bool show)
    {
        TimeTitleField?.SceneObject.SetActive(show);
        TimeField?.SceneObject.SetActive(show);
        TimeRefreshBtn?.SceneObject.SetActive(show);
    }

    /// <summary>Shows the time left until the end of the maintenance; once it has passed the countdown disappears.</summary>
    public void Refresh()
    {
        var text = CountdownText(m_MaintenanceTime, UtcNow());
        if (text is not null)
        {
            TimeField?.Value = text;
            return;
        }
        TimeField?.Value = string.Empty;
        TimeRefreshBtn?.SceneObject.SetActive(false);
        TimeTitleField?.SceneObject.SetActive(false);
    }

    /// <summary>"dd:hh:mm:ss" when more than a day is left, else "hh:mm:ss"; none when the end is not ahead.</summary>
    public static string? CountdownText(long endUnixSeconds, DateTime utcNow)
    {
        var remaining = DateTime.UnixEpoch.AddSeconds(endUnixSeconds) - utcNow;
        if (remaining <= TimeSpan.Zero)
            return null;
        return remaining.TotalDays > 1
            ? string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}:{2:D2}:{3:D2}", remaining.Days, remaining.Hours, remaining.Minutes, remaining.Seconds)
            // Exactly one day left reads 24:00:00 rather than 00:00:00.
            : string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}:{2:D2}", (int)remaining.TotalHours, remaining.Minutes, remaining.Seconds);
    }

    protected override void ConfigListeners()
    {
        TimeRefreshBtn?.OnClick.AddListener(Refresh);
        CloseBtn?.OnClick.AddListener(Close);
    }

    protected override void RemoveListeners()
    {
        TimeRefreshBtn?.OnClick.RemoveListener(Refresh);
        CloseBtn?.OnClick.RemoveListener(Close);
    }

    public override void OnAndroidBackClick() => Close();
}
