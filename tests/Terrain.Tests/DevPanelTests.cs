/*
 * Drives the terrain driver through a headless host on a hand-moved clock, and checks what clicks
 * and keys do to the cameras and the player and what height the ground lookup returns. The
 * constructor builds the loop and host and points the driver's static settings at the generated
 * world; Dispose sets those statics again, since they outlive one test. Frame alone moves
 * simulated time, and Click, Frames and FramesUntil all go through it. The ground and walking
 * tests use hand-made sloped meshes, so each expected height can be worked out from the plane.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Host;
using SDL;
using ZK_Common;
using ZK_Terrain;
using Driver = ZK_Terrain.TerrainEngine;

namespace Terrain.Tests;

/// <summary>The driver's panel, the keyboard and the ground, through a headless host that takes SDL events.</summary>
[Collection(TerrainCollection.Name)]
public sealed class DevPanelTests : IClassFixture<GeneratedWorld>, IDisposable
{
    private readonly TestClock _clock = new();
    private readonly EngineLoop _loop;
    private readonly GameHost _host;
    private readonly RecordingLogHandler _log = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the handler that was in
    /// place before the recording one, and Dispose can hand it back.
    /// </summary>
    private readonly ILogHandler _old = EngineLog.Handler;

    public DevPanelTests(GeneratedWorld world)
    {
        WalkDriver.ResetStatics();
        TerrainObjects.ResetForTests();
        _loop = new EngineLoop(new EngineOptions
        {
            Clock = _clock,
            DataPath = Path.Combine(world.Root, "data-" + Guid.NewGuid().ToString("N")),
            PackageRoot = world.PackageRoot,
            TargetFrameRate = 0,
            RunStartupHooks = false,
        });
        EngineLog.Handler = _log;
        _host = new GameHost(new GameHostOptions { Mode = HostMode.Headless, Width = 1600, Height = 900, ScreenshotKey = KeyCode.None });
        _host.Attach(_loop);
        _loop.Start();
        Driver.s_initPlacedKinds = TerrainObjects.InitGlobal;
        Driver.s_aNameConfigs = ["World"];
        Driver.s_aNameBundles = [];
    }

    public void Dispose()
    {
        _host.Dispose();
        _loop.Dispose();
        RenderPipelineManager.Shutdown();
        Engine.UI.UiStatics.Reset();
        Driver.s_initPlacedKinds = null;
        Driver.s_aNameConfigs = ["Test256"];
        Driver.s_aNameBundles = ["prefab/shader.ondrel3d", "prefab/material/terrainlit.ondrel3d"];
        TerrainObjects.ResetForTests();
        WalkDriver.ResetStatics();
        EngineLog.Handler = _old;
    }

    /// <summary>
    /// Events are posted before the step so that this same step can take them. The clock moves by
    /// 1/60 second whatever the real time, so 60 calls make one simulated second.
    /// </summary>
    private void Frame(params SDL_Event[] events)
    {
        foreach (var e in events)
            _host.PostEvent(e);
        _clock.Advance(1.0 / 60);
        _loop.Step();
    }

    private void Frames(int n)
    {
        for (var i = 0; i < n; i++)
            Frame();
    }

    /// <summary>A click at GUI pixels (from the top left).</summary>
    private void Click(float x, float y)
    {
        // Move, press and release each get a frame of their own, so the pointer is in place before
        // the button changes and the press is not merged with the release.
        Frame(HostEvents.Motion(x, y));
        Frame(HostEvents.Button(true, x, y));
        Frame(HostEvents.Button(false, x, y));
    }

    /// <summary>
    /// Waits for work whose frame count is not fixed, such as loading. The limit is 20 seconds of
    /// real time, not simulated time, and the short sleep gives background work a chance to finish
    /// between frames. The condition is tested first, so no frame runs if it already holds.
    /// </summary>
    private void FramesUntil(Func<bool> done)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            if (clock.ElapsedMilliseconds > 20_000)
                throw new TimeoutException("not in time; errors: " + string.Join(" | ", _log.Errors.Take(5)));
            Thread.Sleep(2);
            Frame();
        }
    }

    [Fact]
    public void The_common_page_locks_the_camera_and_sets_the_fixed_camera_speeds_and_zoom()
    {
        var main = new SceneObject("Main") { Tag = Driver.s_nameMainPlayerTag };
        new SceneObject("Player").Transform.SetParent(main.Transform, false);
        var engine = new SceneObject("Driver").AddComponent<Driver>();
        engine.SceneObject.AddComponent<Camera>();
        var dev = (TerrainDevObjects)Driver.s_devHooks!;
        FramesUntil(() => engine.terrainLoader?.terrainLoadStrategy is not null && dev.basePersonCamera is ThirdPersonCameraFree);
        var free = (ThirdPersonCameraFree)dev.basePersonCamera!;
        // The loader handed its strategy's level-of-detail listener to the camera through the driver.
        Assert.Equal([engine.terrainLoader!.terrainLoadStrategy!.terrainLod], free.listListeners);

        // Where the comments below give the top of a row, the click lands 40 pixels under it: the
        // lock button at 460 is hit at y 500, and the zoom row at 600 is hit at y 640.
        Click(300, 80);
        Click(570, 80);
        // Free mode: "Reset Player" at 390, so the lock button is at 460.
        Click(400, 500);
        Assert.True(free.isLockCamera);
        Click(400, 500);
        Assert.False(free.isLockCamera);

        // This click replaces the camera object itself, so the new one is fetched from dev again;
        // the variable free still points at the old camera.
        Click(400, 360);
        var fix = Assert.IsType<ThirdPersonCameraFix>(dev.basePersonCamera);
        // The strategy changed before the new camera came: listeners are not carried over.
        Assert.Empty(fix.listListeners);
        Assert.Equal(TerrainLoaderStratgyType.SLG, engine.terrainLoader.typeLoaderStratgy);
        // Fixed mode: lock at 390, the two sliders at 460 and 530, the zoom buttons at 600.
        Click(599, 500);
        Assert.InRange(fix.cameraMoveSpeed, 19.5f, 20f);
        Click(400, 570);
        Assert.InRange(fix.cameraZoomSpeed, 10.5f, 11.5f);
        // Only the direction of each zoom step is checked, by comparing distances before and
        // after, so the size of a step can change without breaking this.
        var far = fix.camera2PlayerDis;
        Click(500, 640);
        var near = fix.camera2PlayerDis;
        Assert.True(near < far, $"zoom in: {far} -> {near}");
        Click(300, 640);
        Assert.True(fix.camera2PlayerDis > near, $"zoom out: {near} -> {fix.camera2PlayerDis}");
        Click(400, 430);
        Assert.True(fix.isLockCamera);
    }

    // A plane y = x / 4 + z / 8 over one 64-unit scene cell, as two triangles in the terrain object's space.
    private static SceneObject SlopedTerrain(Vector3 position)
    {
        var mesh = new Mesh("ground");
        // The corners satisfy the plane: (64, 0) gives 64 / 4 = 16, (0, 64) gives 64 / 8 = 8, and
        // (64, 64) gives 24.
        mesh.SetVertices([new Vector3(0, 0, 0), new Vector3(64, 16, 0), new Vector3(0, 8, 64), new Vector3(64, 24, 64)]);
        // The triangles share the diagonal x + z = 64 and are wound the same way, so both face up.
        mesh.SetTriangles([0, 2, 1, 1, 2, 3], 0);
        var go = new SceneObject("Terrain");
        go.Transform.Position = position;
        var child = new SceneObject("Surface");
        child.Transform.SetParent(go.Transform, false);
        child.AddComponent<MeshFilter>().SharedMesh = mesh;
        return go;
    }

    /// <summary>
    /// Fills one row of a 2 by 2 grid: cell (0, 0) at height 0, and cell (1, 0) moved to x = 64 and
    /// raised by 5. The cells with z = 1 get no scene, so there is no ground over them.
    /// </summary>
    private static void LoadScenes()
    {
        var tm = TerrainManager.Instance();
        tm.terrainConfig = new TerrainConfig { sizeScene = 64, countSceneMaxX = 2, countSceneMaxZ = 2 };
        foreach (var (x, lift) in new[] { (0, 0f), (1, 5f) })
        {
            var id = TerrainIDGenerator.GenerateSceneID(x, 0);
            tm.mapBases[id] = new TerrainScene(id, new TerrainSceneConfig { sceneX = x, sceneZ = 0 }) { goTerrain = SlopedTerrain(new Vector3(64 * x, lift, 0)) };
        }
    }

    /// <summary>
    /// The point (70, 8) lies in the second cell at local x 6, so its height is 6 / 4 + 8 / 8 + 5 =
    /// 7.5. The points (10, 20) and (60, 60) fall on opposite sides of the diagonal, so both
    /// triangles are read. The point (10, 70) is over a cell without a scene, and NaN marks that
    /// null is expected.
    /// </summary>
    [Theory]
    [InlineData(10f, 20f, 5f)]
    [InlineData(0f, 0f, 0f)]
    [InlineData(60f, 60f, 22.5f)]
    [InlineData(70f, 8f, 7.5f)]
    [InlineData(10f, 70f, float.NaN)]
    public void The_ground_is_read_from_the_scene_cells_terrain_mesh(float x, float z, float expected)
    {
        LoadScenes();

        var h = TerrainGround.Height(x, z);

        if (float.IsNaN(expected))
            Assert.Null(h);
        else
            Assert.Equal(expected, h!.Value, 3);
    }

    [Fact]
    public void The_ground_follows_its_meshes_from_one_frame_to_the_next()
    {
        LoadScenes();
        var ground = TerrainManager.Instance().mapBases[TerrainIDGenerator.GenerateSceneID(0, 0)].goTerrain!;
        Assert.Equal(5f, TerrainGround.Height(10, 20)!.Value, 3);

        // A second surface a unit lower, and the first one switched off: the next frame's ground is the new one.
        var lowered = SlopedTerrain(new Vector3(0, -1, 0));
        // Reparenting keeps the world position, so the surface stays one unit down and the height
        // at (10, 20) goes from 5 to 4. It becomes child 1, behind the first surface at child 0.
        lowered.Transform.GetChild(0).SetParent(ground.Transform, true);
        ground.Transform.GetChild(0).SceneObject.SetActive(false);
        Frame();
        Assert.Equal(4f, TerrainGround.Height(10, 20)!.Value, 3);

        // Destroyed meshes are not read.
        EngineObject.DestroyImmediate(ground.Transform.GetChild(1).SceneObject);
        // Asked with no step since the destroy, so the lookup may not answer from what it read
        // earlier in the frame. The other surface is still inactive, which leaves nothing to give
        // a height.
        Assert.Null(TerrainGround.Height(10, 20));
        Frame();
        Assert.Null(TerrainGround.Height(10, 20));
    }

    [Theory]
    [InlineData(KeyCode.W, 0f, 1f)]
    [InlineData(KeyCode.D, 1f, 0f)]
    [InlineData(KeyCode.S, 0f, -1f)]
    public void A_held_key_walks_the_player_over_the_terrain_and_letting_go_stops_it(KeyCode key, float dx, float dz)
    {
        LoadScenes();
        TerrainGroundShape.Install();
        CameraTouches.s_source = KeyTouches.Read;
        var camGo = new SceneObject("Camera");
        camGo.AddComponent<Camera>();
        var cam = camGo.AddComponent<FirstPersonCamera>();
        cam.cameraMain = camGo.GetComponent<Camera>();
        var go = new SceneObject("Walker");
        // Starts two units above the slope, which is at 32 / 4 + 32 / 8 = 12 here.
        go.Transform.Position = new Vector3(32, 14, 32);
        var p = go.AddComponent<Player>();
        p.basePersonCamera = cam;
        p.characterCtrl = go.AddComponent<CharacterController>();
        p.isPlayerUpdate = true;
        // It falls onto the slope first.
        Frames(60);
        Assert.Equal(32 / 4f + 32 / 8f, go.Transform.Position.Y, 2);

        Frame(HostEvents.Key(key, true));
        Frames(60);
        var held = go.Transform.Position;
        Frame(HostEvents.Key(key, false));
        Frames(10);

        // Only X and Z are used. Their product with (dx, dz) is the distance walked in the key's
        // direction, and the crossed products give the sideways drift: for W these are Z and |X|.
        // The key is held for 61 frames, so 5 units a second gives at most about 5.08, just under
        // the upper bound.
        var moved = held - new Vector3(32, 0, 32);
        // About a second at 5 units a second, less the turn.
        Assert.InRange(moved.X * dx + moved.Z * dz, 3.5f, 5.1f);
        // Turning round takes a fifth of a second, with a little sideways drift.
        Assert.InRange(MathF.Abs(moved.X * dz) + MathF.Abs(moved.Z * dx), 0f, 1f);
        Assert.Equal(held.X / 4 + held.Z / 8, held.Y, 2);
        // The held position was taken before the release was posted, so exact equality means that
        // neither the release frame nor the ten after it moved the player.
        Assert.Equal(held, go.Transform.Position);
        Assert.Empty(_log.Errors);
    }
}
