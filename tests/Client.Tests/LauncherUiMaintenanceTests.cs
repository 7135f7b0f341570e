/*
 * Checks the maintenance dialog's countdown text, which of its parts are visible for each kind of
 * end time, and how the login manager's notices open the launcher dialogs. The clock is replaced
 * by a fixed UTC time, and end times are built relative to it as Unix seconds, so the expected
 * texts are exact. Dialog tests show the dialog and run one frame before they read its fields.
 */
using Engine;

namespace Client.Tests;

public sealed class LauncherUiMaintenanceTests
{
    /// <summary>
    /// The UTC kind matters: Ahead turns this value into a DateTimeOffset, which would apply the
    /// machine's own time zone to a value of another kind.
    /// </summary>
    private static readonly DateTime s_now = new(2026, 12, 26, 10, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Gives the end time as Unix seconds, the form the countdown takes. A negative span gives an
    /// end that has passed.
    /// </summary>
    private static long Ahead(TimeSpan t) => new DateTimeOffset(s_now + t).ToUnixTimeSeconds();

    /// <summary>
    /// The day part appears only above 24 hours: exactly one day is still 24:00:00, and one second
    /// more becomes 01:00:00:01.
    /// </summary>
    [Theory]
    [InlineData(2, 3, 4, 5, "02:03:04:05")]
    [InlineData(0, 3, 0, 0, "03:00:00")]
    [InlineData(0, 0, 0, 1, "00:00:01")]
    [InlineData(1, 0, 0, 0, "24:00:00")]
    [InlineData(1, 0, 0, 1, "01:00:00:01")]
    [InlineData(12, 0, 0, 0, "12:00:00:00")]
    public void CountdownText(int d, int h, int m, int s, string expected) =>
        Assert.Equal(expected, MaintenanceDialog.CountdownText(Ahead(new TimeSpan(d, h, m, s)), s_now));

    /// <summary>
    /// An end equal to the current time is already over, so zero seconds gives null just like a
    /// negative value.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-60)]
    public void EndNotAheadHasNoCountdown(int seconds) =>
        Assert.Null(MaintenanceDialog.CountdownText(Ahead(TimeSpan.FromSeconds(seconds)), s_now));

    /// <summary>
    /// The clock is set before Show so that the first countdown already uses it, and the frame lets
    /// the dialog start before its fields are read.
    /// </summary>
    private static MaintenanceDialog ShowAndStart(LauncherUiTestEngine engine, NoticeData notice)
    {
        MaintenanceDialog.UtcNow = static () => s_now;
        var dialog = MaintenanceDialog.Show(notice)!;
        engine.Frame();
        return dialog;
    }

    /// <summary>
    /// The countdown is not live. After the clock moves on by an hour, another frame leaves the
    /// text as it was; only the button recomputes it, from 02:03:04:05 to 02:02:04:05.
    /// </summary>
    [Fact]
    public void RecordWithEndShowsTheCountdownAndRefreshesOnlyOnTheButton()
    {
        using var engine = new LauncherUiTestEngine();
        var dialog = ShowAndStart(engine, new NoticeData { Title = "维护", Content = "内容", Duration = Ahead(new TimeSpan(2, 3, 4, 5)).ToString() });
        Assert.Equal("维护", dialog.TitleField!.Value);
        Assert.Equal("内容", dialog.CurrentTimeField!.Value);
        Assert.Equal("02:03:04:05", dialog.TimeField!.Value);
        Assert.True(dialog.TimeRefreshBtn!.SceneObject.ActiveSelf);
        MaintenanceDialog.UtcNow = static () => s_now.AddHours(1);
        engine.Frame();
        Assert.Equal("02:03:04:05", dialog.TimeField.Value);
        dialog.TimeRefreshBtn.OnClick.Invoke();
        Assert.Equal("02:02:04:05", dialog.TimeField.Value);
    }

    /// <summary>
    /// The duration is a valid number here, but it has passed: the time text is empty, and both the
    /// title and the refresh button are hidden.
    /// </summary>
    [Fact]
    public void EndInThePastHidesTheRefreshButtonAndTheTimeTitle()
    {
        using var engine = new LauncherUiTestEngine();
        var dialog = ShowAndStart(engine, new NoticeData { Title = "维护", Content = "内容", Duration = Ahead(TimeSpan.FromMinutes(-5)).ToString() });
        Assert.Equal(string.Empty, dialog.TimeField!.Value);
        Assert.False(dialog.TimeRefreshBtn!.SceneObject.ActiveSelf);
        Assert.False(dialog.TimeTitleField!.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Unlike an end in the past, a duration that cannot be read as a number keeps the time title
    /// and hides the time field and the button. Null, empty and plain text must all end this way
    /// without an exception.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("soon")]
    public void DurationThatIsNoNumberLeavesOnlyTheTimeTitle(string? duration)
    {
        using var engine = new LauncherUiTestEngine();
        var dialog = ShowAndStart(engine, new NoticeData { Title = "维护", Content = "内容", Duration = duration });
        Assert.True(dialog.TimeTitleField!.SceneObject.ActiveSelf);
        Assert.False(dialog.TimeField!.SceneObject.ActiveSelf);
        Assert.False(dialog.TimeRefreshBtn!.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The third argument can be an object of another type. It is then ignored, and all of the
    /// shown time parts stay hidden while the two given texts appear.
    /// </summary>
    [Fact]
    public void ThirdArgumentThatIsNoNoticeShowsOnlyTheGivenTexts()
    {
        using var engine = new LauncherUiTestEngine();
        var dialog = MaintenanceDialog.Show("标题", "正文", "not a notice")!;
        engine.Frame();
        Assert.Equal("标题", dialog.TitleField!.Value);
        Assert.Equal("正文", dialog.CurrentTimeField!.Value);
        Assert.False(dialog.TimeTitleField!.SceneObject.ActiveSelf);
        Assert.False(dialog.TimeField!.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The close button and the back key both ask for a close within one frame, and the callback
    /// must still run only once.
    /// </summary>
    [Fact]
    public void CloseButtonRunsTheCloseCallbackOnce()
    {
        using var engine = new LauncherUiTestEngine();
        var dialog = ShowAndStart(engine, new NoticeData { Title = "维护", Content = "内容" });
        var closes = 0;
        dialog.CloseDelegate = () => closes++;
        dialog.CloseBtn!.OnClick.Invoke();
        dialog.OnAndroidBackClick();
        engine.Frame();
        Assert.Equal(1, closes);
        Assert.False(dialog.IsAlive());
    }

    /// <summary>
    /// The hooks are static, so the old ones are kept and put back in the finally block even if an
    /// assert fails. They are set to null first, so the calls below can only reach what
    /// InstallNoticeDialogs put there. Each dialog reports its close once, which makes 2.
    /// </summary>
    [Fact]
    public void LoginManagerNoticesOpenTheLauncherDialogs()
    {
        using var engine = new LauncherUiTestEngine();
        var oldNotice = LoginManager.ShowNoticeHook;
        var oldMaintain = LoginManager.ShowMaintainHook;
        try
        {
            LoginManager.ShowNoticeHook = null;
            LoginManager.ShowMaintainHook = null;
            LauncherUi.InstallNoticeDialogs();
            var closed = 0;
            LoginManager.ShowMaintainHook!(new NoticeData { Title = "维护" }, () => closed++);
            var dialog = engine.TipLayer.GetComponentInChildren<MaintenanceDialog>()!;
            dialog.Close();
            LoginManager.ShowNoticeHook!(new NoticeData { Title = "更新", Content = "新版本" }, () => closed++);
            var notice = engine.TipLayer.GetComponentInChildren<NoticeDialog>()!;
            Assert.Equal("新版本", notice.m_ContentTxt!.Value);
            notice.m_ConfirmBtn!.OnClick.Invoke();
            Assert.Equal(2, closed);
        }
        finally
        {
            LoginManager.ShowNoticeHook = oldNotice;
            LoginManager.ShowMaintainHook = oldMaintain;
        }
    }
}
