/*
 * Runs one development login from button press to update check, with at most one live screen held
 * in a static field. Show builds it, and the buttons under Content stay hidden until the pre-login
 * initialization event arrives. A mode button then writes mode, user id and server address into
 * GameConstants, and StartGame reads the id back from there to make the guest token and send the
 * gate request. OnGateDone either starts the update check or opens a dialog whose button runs
 * StartGame again.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Client;

/// <summary>
/// The development start screen: pick a server mode and a test user id, then enter the game with a guest token.
/// Replaces the login screen in development runs.
/// </summary>
public class GameInitScreen : SimpleBaseUI
{
    public const string TemplateKey = "UI/Login/GameInitScreen";

    internal static GameInitScreen? m_instance;

    /// <summary>Main server address of each mode (development settings).</summary>
    public static readonly Dictionary<GameServerMode, string> ModeServerIps = new()
    {
        [GameServerMode.ClientOnly] = "127.0.0.1",
        [GameServerMode.Local] = "127.0.0.1",
        [GameServerMode.DevServer] = "127.0.0.1",
        [GameServerMode.AWS] = "127.0.0.1",
    };

    public Button? ClientBtn;
    public Button? LocalBtn;
    public Button? ServerBtn;
    public Button? AllLocalBtn;
    public Button? AWSServerBtn;
    public Button? HZLocalBtn;
    public Button? GRBtn;
    public SceneObject? Content;
    public SceneObject? GRContent;
    public InputField? PlayerField;

    /// <summary>
    /// Keeps the very delegate each button was given: RemoveListener needs the same one, and
    /// writing the lambda again would create a different delegate.
    /// </summary>
    private readonly List<(Button Button, Action Handler)> _handlers = new();

    public static GameInitScreen? Instance => m_instance;

    public static void Show()
    {
        if (m_instance.IsAlive())
            return;
        var ui = Instantiate<GameInitScreen>(TemplateKey, LauncherUi.MainLayer, Vector3.Zero);
        if (ui is null)
            return;
        m_instance = ui;
        if (ui.Transform is RectTransform rect)
        {
            rect.OffsetMax = Vector2.One;
            rect.OffsetMin = Vector2.Zero;
        }
    }

    protected override void InitUI()
    {
        // A reference that is already set wins; the path lookup fills just the empty ones. Parts
        // that stay null are tolerated later, by Listen and by the null-conditional calls.
        ClientBtn ??= FetchComponent<Button>("Content/ButtonDev/ClientBtn");
        LocalBtn ??= FetchComponent<Button>("Content/ButtonDev/LocalBtn");
        ServerBtn ??= FetchComponent<Button>("Content/ButtonDev/ServerBtn");
        AWSServerBtn ??= FetchComponent<Button>("Content/ButtonDev/AWSServerBtn");
        AllLocalBtn ??= FetchComponent<Button>("Content/Buttons/AllLocalBtn");
        HZLocalBtn ??= FetchComponent<Button>("Content/Buttons/HZLocalBtn");
        Content ??= Transform.Find("Content")?.SceneObject;
        GRContent ??= Transform.Find("GRContent")?.SceneObject;
        GRBtn ??= FetchComponent<Button>("GRContent/GRBtn");
        PlayerField ??= FetchComponent<InputField>("InputField");
    }

    protected override void InitContent()
    {
        PlayerField?.Value = LocalData.Get(LocalDataType.UserId, string.Empty) ?? string.Empty;
        Content?.SetActive(false);
        GRContent?.SetActive(false);
    }

    protected override void ConfigListeners()
    {
        // Seven buttons share four modes: three lead to Local, two to DevServer, and one each to
        // ClientOnly and AWS.
        Listen(ClientBtn, () => OnMode(GameServerMode.ClientOnly));
        Listen(LocalBtn, () => OnMode(GameServerMode.Local));
        Listen(AllLocalBtn, () => OnMode(GameServerMode.Local));
        Listen(HZLocalBtn, () => OnMode(GameServerMode.Local));
        Listen(ServerBtn, () => OnMode(GameServerMode.DevServer));
        Listen(GRBtn, () => OnMode(GameServerMode.DevServer));
        Listen(AWSServerBtn, () => OnMode(GameServerMode.AWS));
        MainNotificationCenter.PreLoginInitiailizeComplete += OnPreLoginInitiailizeComplete;
    }

    protected override void RemoveListeners()
    {
        foreach (var (button, handler) in _handlers)
            button.OnClick.RemoveListener(handler);
        _handlers.Clear();
        // The event is static, so a handler left on it would keep this screen referenced and call
        // it after its end.
        MainNotificationCenter.PreLoginInitiailizeComplete -= OnPreLoginInitiailizeComplete;
    }

    private void Listen(Button? button, Action handler)
    {
        if (button is null)
            return;
        button.OnClick.AddListener(handler);
        _handlers.Add((button, handler));
    }

    protected override void OnDispose()
    {
        if (ReferenceEquals(m_instance, this))
            m_instance = null;
    }

    /// <summary>
    /// Makes ExitGameUI pass over this screen when it offers the back key around, so the key can go
    /// on to open the exit dialog.
    /// </summary>
    public override bool CanCloseByAndroidBack() => false;

    private void OnPreLoginInitiailizeComplete() => Content?.SetActive(true);

    internal void OnMode(GameServerMode mode)
    {
        GameConstants.ServerMode = mode;
        GameConstants.TestUserId = EnteredUserId();
        // A mode without an entry in ModeServerIps keeps the address set before.
        GameConstants.MainServerIp = ModeServerIps.TryGetValue(mode, out var ip) ? ip : GameConstants.MainServerIp;
        StartGame();
    }

    /// <summary>
    /// The typed user id; with the field left empty, a guest of this device (its analytics device id, else the SDK's
    /// distinct id, else a new one), shown in the field. The gate takes no guest token without an id.
    /// </summary>
    private string EnteredUserId()
    {
        // Blanks alone count as empty, but a real entry is returned untrimmed: " 42" keeps its
        // space.
        var typed = PlayerField?.Value ?? string.Empty;
        if (!string.IsNullOrWhiteSpace(typed))
            return typed;
        var guest = string.Empty;
        // The result is read right after this call, so an id counts if the callback runs before
        // the call returns. Trimming turns a blank id into none, which leads to "guest-" plus 32
        // hex digits.
        LoginLoadingUI.FetchDeviceId(id => guest = id.Trim());
        if (guest.Length == 0)
            guest = "guest-" + Guid.NewGuid().ToString("N");
        // With the id in the field, the next press takes it as typed and keeps the same guest;
        // value listeners are not told.
        PlayerField?.SetValueWithoutNotify(guest);
        return guest;
    }

    private void StartGame()
    {
        GameConstants.VYID = GameConstants.TestUserId;
        LauncherUi.TrackAttributionLogin(GameConstants.TestUserId, "Editor");
        // Hides the mode buttons under Content so that they cannot start a second login while the
        // gate request runs.
        Content?.SetActive(false);
        GameConstants.SDKToken = LauncherUi.GuestToken(GameConstants.TestUserId);
        LauncherUi.SendGate(OnGateDone);
    }

    private void OnGateDone(bool hasWaymarkAndCountry)
    {
        if (hasWaymarkAndCountry)
        {
            LauncherUi.StartUpdateCheck();
            return;
        }
        var dialog = SimpleDialog.OpenLocalized("Tips_Label", "Fail_Connect_Config_Server_Label", "Reload_Label");
        // The screen may be gone by the time the button is pressed, hence the fresh look at
        // m_instance. Retrying through StartGame instead of OnMode keeps the chosen mode, address
        // and user id.
        dialog?.SetButtonCallbacks(() =>
        {
            if (m_instance.IsAlive())
                m_instance.StartGame();
        });
    }
}
