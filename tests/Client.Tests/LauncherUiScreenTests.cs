/*
 * Checks the launcher's progress texts and the life of the login loading screen. The text tests
 * call LauncherProgressText directly with values at the unit and rounding borders. The screen
 * tests raise events on MainNotificationCenter and read the slider and description, or follow the
 * one screen instance as it is shown, parked, locked and destroyed. Close keeps that instance for
 * the next Show, while destroying it clears the instance.
 */
using Engine;
using Quillmoor.AppUpdaterLib.Runtime;

namespace Client.Tests;

public sealed class LauncherUiScreenTests
{
    /// <summary>
    /// The unit is chosen before rounding: 1048575 bytes per second is just below a megabyte, so it
    /// stays in KB and rounds to 1024KB. 5242880 bytes in 2 seconds is 2.5 MB per second and rounds
    /// up to 3MB. Zero seconds must give 0B instead of a division by zero.
    /// </summary>
    [Theory]
    [InlineData(1023UL, 1f, "1023B")]
    [InlineData(1024UL, 1f, "1KB")]
    [InlineData(2046UL, 2f, "1023B")]
    [InlineData(1048575UL, 1f, "1024KB")]
    [InlineData(1048576UL, 1f, "1MB")]
    [InlineData(5242880UL, 2f, "3MB")]
    [InlineData(5000UL, 0f, "0B")]
    public void DownloadSpeedText(ulong downloaded, float seconds, string expected)
    {
        using var engine = new LauncherUiTestEngine();
        Assert.Equal(expected, LauncherProgressText.SpeedText(downloaded, seconds));
    }

    /// <summary>
    /// Each unit starts exactly at its power of 1024; one less still belongs to the smaller unit.
    /// </summary>
    [Theory]
    [InlineData(1023.0, "{0}B")]
    [InlineData(1024.0, "{0}KB")]
    [InlineData(1048575.0, "{0}KB")]
    [InlineData(1048576.0, "{0}MB")]
    public void SpeedUnitBoundaries(double speed, string format) =>
        Assert.Equal(format, LauncherProgressText.SpeedUnit(speed).Format);

    /// <summary>
    /// The 12.5 row guards the rounding mode: .NET's default rounding to even would give 12.
    /// </summary>
    [Theory]
    [InlineData(12.5f, "13")]
    [InlineData(99.5f, "100")]
    [InlineData(3f, "3")]
    public void StartUpPercentRoundsHalvesUp(float progress, string expected)
    {
        using var engine = new LauncherUiTestEngine();
        Assert.Equal(expected, LauncherProgressText.Percent(progress));
    }

    /// <summary>
    /// A megabyte is 1024 * 1024 bytes here: 157,286,400 / 1,048,576 = 150, and 524,288 is half of
    /// one.
    /// </summary>
    [Fact]
    public void SizeTextInMegabytesWithTwoDecimals()
    {
        using var engine = new LauncherUiTestEngine();
        Assert.Equal("150.00M", LauncherProgressText.SizeText(157_286_400));
        Assert.Equal("0.50M", LauncherProgressText.SizeText(524_288));
    }

    /// <summary>
    /// A total size of 0 means there is nothing to download, so the record is ignored even though
    /// its Progress is 0.7. The second record differs in having a total, and then moves both the
    /// bar and the text.
    /// </summary>
    [Fact]
    public void ProgressRecordWithNothingToDownloadLeavesTheScreenAlone()
    {
        using var engine = new LauncherUiTestEngine();
        LoginLoadingUI.Show();
        var screen = LoginLoadingUI.Instance!;
        screen.LoadingDescField!.Value = "before";
        MainNotificationCenter.RaiseDownloadProgress(new AppUpdaterProgressData { Progress = 0.7f, TotalDownloadSize = 0, CurrentDownloadSize = 10 });
        Assert.Equal("before", screen.LoadingDescField.Value);
        Assert.Equal(0f, screen.LoadingSlider!.Value);
        MainNotificationCenter.RaiseDownloadProgress(new AppUpdaterProgressData { Progress = 0.7f, TotalDownloadSize = 100, CurrentDownloadSize = 10, CurrentDownloadFileTotalTime = 1 });
        Assert.Equal(0.7f, screen.LoadingSlider.Value, 3);
        Assert.NotEqual("before", screen.LoadingDescField.Value);
    }

    /// <summary>
    /// Init progress comes in percent, so 20 must become 0.2 on the slider, whereas download
    /// progress is already a fraction. Both loading screens listen to the same event.
    /// </summary>
    [Fact]
    public void InitProgressMovesTheBarInPercent()
    {
        using var engine = new LauncherUiTestEngine();
        LoginLoadingUI.Show();
        LoadingUI.Show();
        MainNotificationCenter.RaiseInitProgress(20, "Loading_Data_Label");
        Assert.Equal(0.2f, LoginLoadingUI.Instance!.LoadingSlider!.Value, 3);
        Assert.Equal(0.2f, LoadingUI.Instance!.LoadingSlider!.Value, 3);
    }

    /// <summary>
    /// Only Japanese has its own template; the other languages tested share the default one.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.Japanese, "UI/Login/JP_LoginLoadingUI")]
    [InlineData(SystemLanguage.ChineseSimplified, "UI/Login/LoginLoadingUI")]
    [InlineData(SystemLanguage.English, "UI/Login/LoginLoadingUI")]
    [InlineData(SystemLanguage.Korean, "UI/Login/LoginLoadingUI")]
    public void LoginTemplateFollowsTheGameLanguage(SystemLanguage language, string key) =>
        Assert.Equal(key, LoginLoadingUI.TemplateKeyFor(language));

    /// <summary>
    /// The override must be set before Show, because the template is chosen when the screen is
    /// created.
    /// </summary>
    [Fact]
    public void JapaneseGameLanguageShowsTheJapaneseScreen()
    {
        using var engine = new LauncherUiTestEngine();
        LauncherUi.GameLanguageOverride = static () => SystemLanguage.Japanese;
        LoginLoadingUI.Show();
        Assert.Equal("JP_LoginLoadingUI", LoginLoadingUI.Instance!.SceneObject.Name);
    }

    /// <summary>
    /// Close does not destroy the screen but moves it under a holder where it is inactive. The next
    /// Show takes the same instance out again and puts it under HotGameUIParent if that is set,
    /// otherwise it would return to the launcher's layer.
    /// </summary>
    [Fact]
    public void CloseParksTheScreenAndShowBringsTheSameOneBack()
    {
        using var engine = new LauncherUiTestEngine();
        LoginLoadingUI.Show();
        var screen = LoginLoadingUI.Instance!;
        Assert.Same(engine.MainLayer.Transform, screen.Transform.Parent);
        Assert.False(screen.SupportBtn!.SceneObject.ActiveSelf);
        LoginLoadingUI.Close();
        Assert.Equal(LoginLoadingUI.CacheHolderName, screen.Transform.Parent!.Name);
        Assert.False(screen.SceneObject.ActiveInHierarchy);
        var hot = new SceneObject("HotUI", typeof(Engine.UI.RectTransform));
        LoginLoadingUI.HotGameUIParent = hot;
        LoginLoadingUI.Show();
        Assert.Same(screen, LoginLoadingUI.Instance);
        Assert.Same(hot.Transform, screen.Transform.Parent);
    }

    /// <summary>
    /// PreLoadHotfixScene locks the input, so a press during the preload is dropped and not kept
    /// for later. After the unlock the same call opens the dialog.
    /// </summary>
    [Fact]
    public void LockedScreenButtonsDoNothing()
    {
        using var engine = new LauncherUiTestEngine();
        LoginLoadingUI.Show();
        var screen = LoginLoadingUI.Instance!;
        LoginLoadingUI.PreLoadHotfixScene();
        screen.OnUserChange();
        Assert.Null(MainChangeUserDialog.Instance);
        LoginLoadingUI.SetLockInputState(false);
        screen.OnUserChange();
        Assert.NotNull(MainChangeUserDialog.Instance);
    }

    /// <summary>
    /// The events are raised after the destroy has taken effect. A handler still subscribed would
    /// touch a dead object and leave an exception in the log, which the last assert looks for.
    /// </summary>
    [Fact]
    public void DestroyedScreenClearsItsInstanceAndStopsListening()
    {
        using var engine = new LauncherUiTestEngine();
        LoginLoadingUI.Show();
        var screen = LoginLoadingUI.Instance!;
        Engine.EngineObject.Destroy(screen.SceneObject);
        engine.Frame();
        Assert.Null(LoginLoadingUI.Instance);
        // Nothing is left subscribed to touch the destroyed screen.
        MainNotificationCenter.RaiseInitProgress(50, "Loading_Data_Label");
        MainNotificationCenter.RaiseDownloadProgress(new AppUpdaterProgressData { TotalDownloadSize = 10 });
        Assert.DoesNotContain(engine.Log.Lines, l => l.Type == LogType.Exception);
    }

    /// <summary>
    /// The stored message is cleared whether or not it can be parsed, and text that is not JSON
    /// must not throw. A message left in place would be handled again on the next check.
    /// </summary>
    [Theory]
    [InlineData("{\"isAppInForeground\":1}")]
    [InlineData("not json")]
    public void NotificationCheckClearsTheStoredMessage(string message)
    {
        using var engine = new LauncherUiTestEngine();
        GameConstants.ReceiveNoticeFromMQSDKMessage = message;
        LoginLoadingUI.TryTrackSDKNotify();
        Assert.Equal(string.Empty, GameConstants.ReceiveNoticeFromMQSDKMessage);
    }
}
