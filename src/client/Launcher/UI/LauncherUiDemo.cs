/*
 * Builds a small scene by hand and plays the launcher windows in it by frame count, without
 * setting up a login manager. Build must run first: it sets the layers and sizes that the windows
 * read from GameMainManager, then adds this behaviour. Start loads the texts, OnTextsLoaded shows
 * the login screen and sets _ready, and from then on Update counts frames and opens the windows.
 * _shown carries a window from one tour step to the next, which destroys it.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Quillmoor.AppUpdaterLib.Runtime;

namespace Client;

/// <summary>
/// The launcher's windows on their own: the login loading screen after a login (version, buttons, download
/// progress), then at frame 40 a two-button dialog with a long Chinese message that scrolls, then at frame 80 the
/// maintenance dialog with its countdown; later frames show the other windows one by one (every 40 frames: the
/// forced-update notice, the terms consent, the account switch, the Japanese login screen, the plain loading screen,
/// the development start screen, the login failure dialog, the exit confirmation). Texts come from the package's default-language table.
/// </summary>
public sealed class LauncherUiDemo : Behaviour
{
    public const string SceneName = "LauncherUiDemo";

    /// <summary>
    /// Frames are counted from the first Update after the login screen is up, not from the start of
    /// the scene.
    /// </summary>
    public const int DialogFrame = 40;
    public const int MaintenanceFrame = 80;
    public const int TourStep = 40;

    /// <summary>
    /// Stays null after steps 4 and 8, so the windows those steps open are not removed by the next
    /// step.
    /// </summary>
    private SimpleBaseUI? _shown;

    /// <summary>
    /// The breaks here are a backslash followed by an n, two characters, unlike the real newlines
    /// in the notice text of tour step 1.
    /// </summary>
    public const string LongMessage =
        "检测到新的资源版本，需要下载更新后才能继续游戏。下载过程中请保持网络连接稳定，建议在无线网络环境下进行，以免消耗过多的移动数据流量。\\n" +
        "更新完成后游戏将自动重新启动，您的账号数据和游戏进度都会完整保留，无需重新登录。\\n" +
        "如果下载失败，请先检查设备的剩余存储空间是否充足，然后点击“立即更新”重试。若问题持续存在，可以通过设置页面中的“联系客服”告诉我们，我们会尽快为您处理。\\n" +
        "本次更新内容：\\n1. 新增春季家园装饰套装，包含樱花树、石灯笼与木质长椅等二十余件家具；\\n2. 优化了好友列表的加载速度，好友较多时打开界面更加流畅；\\n" +
        "3. 修复了部分机型上聊天输入框无法弹出键盘的问题；\\n4. 调整了每日任务的奖励数量，完成全部任务可额外获得一张许愿券；\\n" +
        "5. 钓鱼玩法新增三种稀有鱼类，它们只会在雨天的傍晚出现在湖边；\\n6. 修复了小镇广场在夜间光照过暗的问题；\\n7. 宠物现在会在主人上线时主动跑来打招呼。\\n" +
        "感谢您一直以来的支持与耐心等待，祝您在小镇里度过愉快的时光！";

    private int _frame;
    private bool _ready;
    private SimpleDialog? _dialog;

    public static void Build(Scene scene)
    {
        var root = new SceneObject(GameMainEntry.RootName);
        var rootUi = new SceneObject("RootUI");
        rootUi.Transform.SetParent(root.Transform, false);
        var canvas = new SceneObject("UICanvas", typeof(RectTransform)) { Layer = Layers.NameToLayer("UI") };
        canvas.Transform.SetParent(rootUi.Transform, false);
        canvas.AddComponent<Canvas>();
        var scaler = canvas.AddComponent<CanvasScaler>();
        scaler.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1920, 1080);
        scaler.MatchWidthOrHeight = 0.5f;
        canvas.AddComponent<GraphicRaycaster>();
        // LauncherUi.MainLayer and TipLayer hand these out as the parents of new windows, so both
        // must exist before the first Show.
        GameMainManager.MainLayer = Layer(canvas, "MainLayer");
        GameMainManager.TipLayer = Layer(canvas, "TipLayer");
        GameMainManager.SimWidth = 1920;
        // A value above zero makes LauncherUi.SimHeight return it instead of falling back to the
        // screen height.
        GameMainManager.SimHeight = 1080;
        var events = new SceneObject("EventSystem") { Layer = Layers.NameToLayer("UI") };
        events.Transform.SetParent(rootUi.Transform, false);
        events.AddComponent<EventSystem>();
        events.AddComponent<StandaloneInputModule>();
        // Must sit on the same object as the demo, because Start looks it up with GetComponent.
        root.AddComponent<GameInitLocManager>();
        root.AddComponent<LauncherUiDemo>();
    }

    private static SceneObject Layer(SceneObject canvas, string name)
    {
        var layer = new SceneObject(name, typeof(RectTransform)) { Layer = canvas.Layer };
        layer.Transform.SetParent(canvas.Transform, false);
        SimpleBaseUI.Stretch(layer);
        return layer;
    }

    protected override void Start()
    {
        var loc = GetComponent<GameInitLocManager>();
        // Without a text loader the demo still runs; it just goes straight on to the first window.
        if (loc is null)
            OnTextsLoaded();
        else
            loc.LoadDefaultLanguageConfig(OnTextsLoaded);
    }

    private void OnTextsLoaded()
    {
        LoginLoadingUI.Show();
        var screen = LoginLoadingUI.Instance;
        if (screen is null)
            return;
        // Labels are set by hand, since the screen's own handler for this,
        // OnPreLoginInitiailizeComplete, would also start a login. They come after Show because
        // the screen's InitUI blanks its text fields.
        screen.SupportField?.Value = LauncherUi.Translate("Customer_Service_Label");
        screen.UserChangeField?.Value = LauncherUi.Translate("Switch_Accounts_Label");
        screen.ShowLoggedIn();
        screen.TipsDescField?.Value = "小提示：雨天的傍晚去湖边钓鱼，也许会有意外的收获。";
        // Goes through the notification centre, so the screen's real subscription is exercised.
        // The numbers agree: 66,060,288 of 157,286,400 bytes is 63 of 150 MiB, or 0.42.
        MainNotificationCenter.RaiseDownloadProgress(new AppUpdaterProgressData
        {
            Progress = 0.42f,
            TotalDownloadSize = 157_286_400,
            CurrentDownloadSize = 66_060_288,
            CurrentDownloadFileTotalTime = 24f,
        });
        // Not reached when the login screen could not be created; Update then does nothing and no
        // later window opens.
        _ready = true;
    }

    protected override void Update()
    {
        if (!_ready)
            return;
        _frame++;
        if (_frame == DialogFrame)
        {
            _dialog = SimpleDialog.OpenDialog("发现新版本", LongMessage, "稍后再说", "立即更新");
            _dialog?.SetButtonCallbacks(null, () => EngineLog.Log("Launcher UI demo: update chosen."));
        }
        else if (_frame == DialogFrame + 10 && _dialog.IsAlive() && _dialog.ScrollRect is { } scroll)
        {
            // Part way down, so the picture shows the message cut at both ends.
            scroll.VerticalNormalizedPosition = 0.6f;
        }
        else if (_frame == MaintenanceFrame)
        {
            // The player may already have closed it. It is not held in _shown, so the tour steps
            // would not remove it.
            if (_dialog.IsAlive())
                _dialog.Close();
            // Duration takes the end as Unix seconds, not a length: now plus 183,846 s, which is 2
            // days, 3 hours, 4 minutes and 6 seconds.
            var end = DateTimeOffset.UtcNow.ToUnixTimeSeconds() + ((2 * 24 + 3) * 60 + 4) * 60 + 5 + 1;
            var dialog = MaintenanceDialog.Show(new NoticeData
            {
                Title = LauncherUi.Translate("Server_Maintain_Label"),
                Content = "亲爱的居民：为了带来更好的游戏体验，小镇正在进行停服维护。维护期间将无法登录游戏，维护结束后将为所有居民发放补偿礼包。给您带来的不便，敬请谅解。",
                Duration = end.ToString(System.Globalization.CultureInfo.InvariantCulture),
            });
            dialog?.CloseDelegate = () => EngineLog.Log("Launcher UI demo: maintenance dialog closed.");
            _shown = dialog;
        }
        else if (_frame > MaintenanceFrame && (_frame - MaintenanceFrame) % TourStep == 0)
        {
            // Frame 120 gives step 1, frame 160 step 2 and frame 400 step 8. Later multiples still
            // call in, but match no case.
            ShowTourStep((_frame - MaintenanceFrame) / TourStep);
        }
    }

    private void ShowTourStep(int step)
    {
        if (_shown.IsAlive())
        {
            // Dropped before the destroy, so that taking the window down cannot run its close
            // action, such as the maintenance log line.
            _shown.CloseDelegate = null;
            Destroy(_shown.SceneObject);
        }
        _shown = null;
        switch (step)
        {
            case 1:
                _shown = NoticeDialog.Show(new NoticeData
                {
                    Title = LauncherUi.Translate("Detect_Version_Label"),
                    Content = "新版本 1.2.0 已经发布！\n\n· 新增春季家园装饰套装\n· 钓鱼玩法新增三种稀有鱼类\n· 优化好友列表的加载速度\n\n请前往商店更新后继续游戏。",
                });
                break;
            case 2:
                _shown = UserInstructionsDialog.Show();
                break;
            case 3:
                MainChangeUserDialog.Show();
                _shown = MainChangeUserDialog.Instance;
                break;
            case 4:
                // LoginLoadingUI.Show reuses a living screen and picks the template only when it
                // creates one. The old screen therefore has to go first, and the new one waits for
                // the next frame.
                if (LoginLoadingUI.Instance.IsAlive())
                    Destroy(LoginLoadingUI.Instance.SceneObject);
                LauncherUi.GameLanguageOverride = static () => SystemLanguage.Japanese;
                StartRoutine(ShowJapaneseNextFrame());
                break;
            case 5:
                LoadingUI.Show();
                _shown = LoadingUI.Instance;
                MainNotificationCenter.RaiseInitProgress(10, "Loading_Data_Label");
                break;
            case 6:
                GameInitScreen.Show();
                _shown = GameInitScreen.Instance;
                StartRoutine(RaiseSdkReadyNextFrame());
                break;
            case 7:
                _shown = LoginFailureDialog.Show(LauncherUi.Translate("Login_Failure_lable"), LauncherUi.Translate("Determine_Label"));
                break;
            case 8:
                // The exit confirmation exists on Android only; shown here to see it.
                LauncherUi.IsAndroid = true;
                // Only Init needs the Android flag; it is put back at once so that
                // LauncherUi.HasBackKey answers for the real platform again.
                ExitGameUI.Init();
                LauncherUi.IsAndroid = false;
                ExitGameUI.Instance?.Show();
                break;
        }
    }

    /// <summary>
    /// Lets two frames pass before raising the event. A login screen still open from step 4 hears
    /// it too and calls LauncherUi.StartLogin, which only logs an error when there is no login
    /// manager.
    /// </summary>
    private static System.Collections.IEnumerator RaiseSdkReadyNextFrame()
    {
        yield return null;
        yield return null;
        MainNotificationCenter.RaisePreLoginInitiailizeComplete();
    }

    private System.Collections.IEnumerator ShowJapaneseNextFrame()
    {
        yield return null;
        LoginLoadingUI.Show();
        // Cleared only after Show has read the language to choose the Japanese template; clearing
        // it earlier would bring up the default one.
        LauncherUi.GameLanguageOverride = null;
        var screen = LoginLoadingUI.Instance;
        if (screen is null)
            yield break;
        screen.SupportField?.Value = LauncherUi.Translate("Customer_Service_Label");
        screen.UserChangeField?.Value = LauncherUi.Translate("Switch_Accounts_Label");
        screen.ShowLoggedIn();
        // Called directly rather than raised as an event, so only this screen moves, to 20 / 100 =
        // 0.2 of the bar.
        screen.OnInitProgress(20, "Loading_Data_Label");
    }
}
