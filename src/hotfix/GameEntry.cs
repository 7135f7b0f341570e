using Client.World;
using Client.World.Shared;
using Engine;
using Engine.UI;

using Quillmoor.Rendering;

namespace Client;

/// <summary>
/// The module's entry: takes the screen over from the launcher, puts the player in the streamed world and
/// receives every frame.
/// </summary>
public sealed class GameEntry : IGameHotfixEntry
{
    public const string WorldRootName = "GameWorld";

    private SceneObject? _world;
    private SharedWorld? _shared;
    private GameWorld? _gameWorld;
    private Action? _joinTown;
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
        // The scene the launcher handed over ("Global") stays loaded but out of sight: the world brings its own
        // camera, sun and ground, and two cameras over two grounds would fight.
        foreach (var other in SceneLoader.ActiveScene.GetRootObjects())
            other.SetActive(false);
        _world = new SceneObject(WorldRootName);
        _gameWorld = _world.AddComponent<GameWorld>();
        _gameWorld.PlayerPlaced = view =>
        {
            var player = view.Player.Transform;
            // Where the ground is not loaded, the player's own height stands in.
            _joinTown = () => StartSharedWorld(player, view.AvatarsParent!.Transform, (x, z) => ZK_Common.TerrainGround.Height(x, z) ?? player.Position.Y);
        };
        // The launcher drew the 3D view at a tenth of its size during login; the game's world shows at its level's size.
        if (RendererSettings.CurrentAsset is { } asset)
            RendererSettings.SetGameScreenResolution(GamePipelineAssets.ViewScale(asset.Name, asset.GetResolutionScale(1)));
    }

    public void Update()
    {
        Frames++;
        if (Frames == 1)
            Say("Client.GameEntry: first frame of " + HotfixInfo.Banner);
        // The launcher's exit dialog went with the launcher: in the game the back key opens it anew.
        if (BackKey.TryUse())
            ExitGameUI.OnGameBackKey();
        // The town is joined once the world shows: its connection and its music are no part of the first world frame.
        if (_joinTown is { } join && _gameWorld is { IsWorldShown: true })
        {
            _joinTown = null;
            join();
        }
        TickSharedWorld(Time.DeltaTime);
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

    public GameWorld? GameWorld => _gameWorld;

    /// <summary>Called once the player stands in the world and the world shows: the shared world starts from here.</summary>
    /// <remarks>The world's scene positions are the town's positions: no offset between them.</remarks>
    private void StartSharedWorld(Transform player, Transform avatarsParent, Func<float, float, float> groundHeight) =>
        _shared = SharedWorld.Start(new SharedWorldOptions { Player = player, AvatarsParent = avatarsParent, GroundHeight = groundHeight });

    /// <summary>Called every frame the module runs.</summary>
    private void TickSharedWorld(float dt) => _shared?.Tick(dt);

    // The launcher limits the engine log to errors; these milestones are not errors, so they go to the console.
    private static void Say(string line) => Console.WriteLine(line);
}
