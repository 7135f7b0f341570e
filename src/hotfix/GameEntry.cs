using Client.World.Shared;
using Engine;

namespace Client;

/// <summary>
/// The module's entry: takes the screen over from the launcher, shows its first scene and receives every frame.
/// </summary>
public sealed class GameEntry : IGameHotfixEntry
{
    private SceneObject? _world;
    private SharedWorld? _shared;
    private bool _quit;

    /// <summary>The latest entry the launcher created (the launcher makes a new one after a reload).</summary>
    public static GameEntry? Current { get; private set; }

    /// <summary>The launcher's game entry, read through the client's own static: one copy of the client exists.</summary>
    public static GameMainEntry? LauncherEntry => GameMainEntry.Instance;

    public long Frames { get; private set; }

    public long LateFrames { get; private set; }

    public long FixedSteps { get; private set; }

    public bool Started { get; private set; }

    public void StartGame()
    {
        Current = this;
        Started = true;
        Say("Client.GameEntry.StartGame: " + HotfixInfo.Banner);
        GameMainEntry.Instance?.CloseLoginScreen();
        _world = FirstScene.Build();
        // The shared world (other players, townsfolk, music) on the sample scene's stand-in player.
        _shared = SharedWorld.Start(SampleSceneStandIn.Options(_world));
        // The launcher drew the 3D view at a tenth of its size during login; the game's world shows at full size.
        RendererSettings.SetGameScreenResolution(1f);
    }

    public void Update()
    {
        Frames++;
        _shared?.Tick(Time.DeltaTime);
        if (Frames == 1)
            Say("Client.GameEntry: first frame of " + HotfixInfo.Banner);
    }

    public void LateUpdate() => LateFrames++;

    public void FixedUpdate() => FixedSteps++;

    public void QuitGame()
    {
        if (_quit)
            return;
        _quit = true;
        _shared?.Dispose();
        _shared = null;
        Say("Client.GameEntry.QuitGame after " + Frames + " frames.");
    }

    public void OnApplicationFocus(bool focus)
    {
    }

    public void OnApplicationPause(bool pause)
    {
    }

    public SceneObject? World => _world;

    public SharedWorld? Shared => _shared;

    // The launcher limits the engine log to errors; these milestones are not errors, so they go to the console.
    private static void Say(string line) => Console.WriteLine(line);
}
