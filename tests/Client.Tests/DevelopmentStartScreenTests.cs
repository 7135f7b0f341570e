/*
 * Checks which user and token the gate is asked for, given what was typed and which mode button
 * was clicked. The constructor attaches a headless host to the engine loop, sets up pointer input
 * on the canvas and brings the screen up. Click and Type turn into SDL events, and Frame posts one
 * event and runs one engine frame, so each is handled before the next. The hook collects gate
 * requests in a list that the tests read at the end.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Engine;
using Engine.Host;
using Engine.UI;
using SDL;

namespace Client.Tests;

/// <summary>
/// The development start screen from its template, driven as a player drives it: system events into a host, the
/// pointer on the user-id field and the mode buttons. The gate request is caught, not sent.
/// </summary>
public sealed unsafe class DevelopmentStartScreenTests : IDisposable
{
    private readonly LauncherUiTestEngine _engine = new();
    private readonly GameHost _host = new(new GameHostOptions { Mode = HostMode.Headless, Width = 1920, Height = 1080, ScreenshotKey = KeyCode.None });
    private readonly List<(string User, string Token)> _gateRequests = new();
    /// <summary>
    /// Unmanaged UTF-8 copies that text events point to. They are kept until Dispose, so the
    /// pointers stay valid while the host or engine may still read them.
    /// </summary>
    private readonly List<nint> _texts = new();
    private readonly GameInitScreen _screen;

    public DevelopmentStartScreenTests()
    {
        _host.Attach(_engine.Loop);
        _engine.Canvas.AddComponent<GraphicRaycaster>();
        var events = new SceneObject("EventSystem");
        events.AddComponent<EventSystem>();
        events.AddComponent<StandaloneInputModule>();
        SceneObject.Find("AppStart")!.AddComponent<GameServerManager>();
        LauncherUi.GateRequestHook = (user, token, _) => _gateRequests.Add((user, token));
        GameInitScreen.Show();
        _engine.Frame();
        MainNotificationCenter.RaisePreLoginInitiailizeComplete();
        _engine.Frame();
        // Read last, after Show and the pre-login notification have each had a frame to take
        // effect.
        _screen = GameInitScreen.Instance!;
    }

    public void Dispose()
    {
        // The hook and the game constants are static and would carry over into the next test if
        // left set.
        LauncherUi.GateRequestHook = null;
        GameConstants.ResetForTests();
        _host.Dispose();
        _engine.Dispose();
        foreach (var text in _texts)
            Marshal.FreeCoTaskMem(text);
    }

    private void Click(Component target)
    {
        var rt = (RectTransform)target.Transform;
        var centre = rt.TransformPoint(new Vector3(rt.Rect.Center, 0f));
        // SDL counts y down from the top and the engine up from the bottom: on a 1080-high screen,
        // a centre at y 200 is sent as 880.
        var (x, y) = (centre.X, Screen.Height - centre.Y);
        var move = default(SDL_Event);
        move.type = (uint)SDL_EventType.SDL_EVENT_MOUSE_MOTION;
        (move.motion.x, move.motion.y) = (x, y);
        // The pointer moves in a frame of its own, so it is over the target before the button goes
        // down.
        Frame(move);
        foreach (var down in new[] { true, false })
        {
            var button = default(SDL_Event);
            button.type = (uint)(down ? SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN : SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP);
            (button.button.button, button.button.down, button.button.x, button.button.y) = (1, down, x, y);
            Frame(button);
        }
    }

    private void Type(string text)
    {
        var utf8 = Marshal.StringToCoTaskMemUTF8(text);
        _texts.Add(utf8);
        var e = default(SDL_Event);
        e.type = (uint)SDL_EventType.SDL_EVENT_TEXT_INPUT;
        e.text.text = (byte*)utf8;
        Frame(e);
    }

    private void Frame(SDL_Event e)
    {
        _host.PostEvent(e);
        _engine.Frame();
    }

    /// <summary>
    /// Theory data must be constants, so buttons are passed by name and looked up once the screen
    /// exists.
    /// </summary>
    private Button ModeButton(string name) => name switch
    {
        "ClientBtn" => _screen.ClientBtn!,
        "LocalBtn" => _screen.LocalBtn!,
        "ServerBtn" => _screen.ServerBtn!,
        "AWSServerBtn" => _screen.AWSServerBtn!,
        _ => throw new ArgumentOutOfRangeException(nameof(name)),
    };

    [Fact]
    public void TypedTextShowsInTheFieldAndIsTheUserTheGameIsEnteredWith()
    {
        var field = _screen.PlayerField!;
        // The click gives the field focus; without it the typed text would have nowhere to go.
        Click(field);
        Type("tester-");
        Type("7");

        Assert.Equal("tester-7", field.TextComponent!.Layout.PlainText);
        Assert.False(field.Placeholder!.Enabled);
        Click(_screen.ServerBtn!);
        // Single also fails when one click sends two requests.
        var (user, token) = Assert.Single(_gateRequests);
        Assert.Equal("tester-7", user);
        Assert.StartsWith("guest:", token, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("ClientBtn", GameServerMode.ClientOnly, "")]
    [InlineData("LocalBtn", GameServerMode.Local, "")]
    [InlineData("ServerBtn", GameServerMode.DevServer, "")]
    [InlineData("AWSServerBtn", GameServerMode.AWS, "   ")]
    public void AModePickedWithTheFieldEmptyEntersAsAGuestOfThisDevice(string button, GameServerMode mode, string typed)
    {
        // The spaces in the AWS case must count as empty too, and must not become the user id.
        _screen.PlayerField!.Value = typed;
        Click(ModeButton(button));

        var (user, token) = Assert.Single(_gateRequests);
        Assert.Equal(mode, GameConstants.ServerMode);
        Assert.False(string.IsNullOrWhiteSpace(user), "the guest has no id, which the gate refuses");
        Assert.Equal(user, GameConstants.TestUserId);
        Assert.StartsWith("guest:", token, StringComparison.Ordinal);
        // The field shows whom the game was entered as.
        Assert.Equal(user, _screen.PlayerField.TextComponent!.Layout.PlainText);
    }
}
