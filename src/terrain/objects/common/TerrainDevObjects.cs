/*
 * Supplies the terrain engine's hooks with a camera, a walking player, an overlay and monster
 * buttons. Boot installs the overlay, the ground's collision shape and the touch source; InitMode
 * then adds the camera for the mode and binds the player to it. ConfigLoaded passes map size and
 * lens settings to that camera, so it does nothing unless InitMode ran before it. PutOnGround sets
 * the player's update flag and ClearMode takes it away together with the camera. KeyTouches merges
 * held keys into the touch list that the cameras poll through CameraTouches.s_source.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using ZK_Terrain;

namespace ZK_Common;

/// <summary>
/// The driver's cameras, walking player, frame-rate overlay and test monsters: installed by
/// <see cref="TerrainObjects.InitGlobal"/> into <see cref="TerrainEngine.s_devHooks"/>.
/// </summary>
public sealed class TerrainDevObjects : TerrainDevHooks
{
    public ShowFPS? showFPS;
    public BasePersonCamera? basePersonCamera;
    public Player? player;
    public readonly MonsterTest monsterTest = new();

    public override void Boot(TerrainEngine engine)
    {
        // Takes an overlay already on the scene object first, so a repeated Boot does not stack a
        // second one.
        showFPS = engine.SceneObject.GetComponent<ShowFPS>() ?? engine.SceneObject.AddComponent<ShowFPS>();
        TerrainGroundShape.Install();
        CameraTouches.s_source = KeyTouches.Read;
    }

    public override void InitMode(TerrainEngine engine, TerrainLoaderType type, SceneObject main, SceneObject? playerObj)
    {
        var go = engine.SceneObject;
        switch (type)
        {
            case TerrainLoaderType.FirstPersion:
                basePersonCamera = go.AddComponent<FirstPersonCamera>();
                break;
            case TerrainLoaderType.ThirdPersionFree:
                var free = go.AddComponent<ThirdPersonCameraFree>();
                free.player = playerObj?.Transform;
                basePersonCamera = free;
                break;
            default:
                var fix = go.AddComponent<ThirdPersonCameraFix>();
                // The pivot is the main object here, not playerObj: this camera scrolls by writing
                // its pivot's position. It must be set before UpdatePlayerPos, which only logs an
                // error without one.
                fix.player = main.Transform;
                fix.UpdatePlayerPos();
                basePersonCamera = fix;
                break;
        }
        // Cleared before the early return, so a mode without a player object does not keep the
        // player of the previous mode.
        player = null;
        if (playerObj is null)
            return;
        player = playerObj.GetComponent<Player>() ?? playerObj.AddComponent<Player>();
        // A controller already assigned wins, then one found on the object; a new one is added
        // only when both are missing.
        player.characterCtrl ??= playerObj.GetComponent<CharacterController>() ?? playerObj.AddComponent<CharacterController>();
        player.basePersonCamera = basePersonCamera;
    }

    public override void ClearMode(TerrainEngine engine, TerrainLoaderType type)
    {
        if (basePersonCamera.IsAlive())
            EngineObject.DestroyImmediate(basePersonCamera);
        basePersonCamera = null;
        // The Player component stays on its object; only its flag is dropped, and PutOnGround
        // raises it again for the next mode.
        if (player is not null)
            player.isPlayerUpdate = false;
        player = null;
    }

    public override void ConfigLoaded(TerrainEngine engine, TerrainConfig tc)
    {
        if (basePersonCamera is not { } cam)
            return;
        // Scene count times scene size gives the map's extent in world units: 4 scenes of 256 make
        // 1024. ThirdPersonCameraFix clamps its pivot to it.
        cam.mapBoundX_Length = tc.countSceneMaxX * tc.sizeScene;
        cam.mapBoundZ_Length = tc.countSceneMaxZ * tc.sizeScene;
        cam.InitCamera(tc.vCameraPos, tc.vCameraAngle, tc.fCameraFOV, tc.fCameraNear, tc.fCameraFar, tc.fCameraPerf, tc.fCamera2PlayerDis);
    }

    public override bool PutOnGround(TerrainEngine engine, SceneObject playerObj)
    {
        var p = playerObj.Transform.Position;
        // A null height means there is no ground at this point; the object is then left where it
        // is and the player's flag is not raised.
        if (TerrainGround.Height(p.X, p.Z) is not { } h)
            return false;
        playerObj.Transform.Position = new Vector3(p.X, h, p.Z);
        if (player is not null)
            player.isPlayerUpdate = true;
        return true;
    }

    // The first-person camera leaves the engine camera where the scene put it, so the driver's follow stands aside
    // for it as for the other two.
    public override bool HasCamera(TerrainEngine engine) => basePersonCamera.IsAlive();

    public override void AddCameraOperateListener(TerrainEngine engine, CameraOperateListener listener)
    {
        if (basePersonCamera.IsAlive())
            basePersonCamera.AddCameraOperateListener(listener);
    }

    public override void RemoveCameraOperateListener(TerrainEngine engine, CameraOperateListener listener)
    {
        if (basePersonCamera.IsAlive())
            basePersonCamera.RemoveCameraOperateListener(listener);
    }

    /// <summary>
    /// Draws the camera controls below offset a and returns the offset of the last row drawn, or a
    /// itself when there is no camera. With a = 100 the lock button sits at 170, the sliders at 240
    /// and 310 and the zoom buttons at 380, which is also the value returned.
    /// </summary>
    public override float DrawCamera(TerrainEngine engine, float a)
    {
        if (!basePersonCamera.IsAlive())
            return a;
        var cam = basePersonCamera;
        if (Gui.Button(new Rect(200, a + 70, 400, 80), cam.isLockCamera ? "Unlock Camera" : "Lock Camera"))
        {
            if (cam.isLockCamera)
                cam.UnlockCameraOp();
            else
                cam.LockCameraOp();
        }
        if (engine.typeLoader != TerrainLoaderType.ThirdPersionFix || cam is not ThirdPersonCameraFix fix)
            return a + 70;
        fix.cameraMoveSpeed = Gui.HorizontalSlider(new Rect(200, a + 140, 400, 80), fix.cameraMoveSpeed, 2, 20);
        fix.cameraZoomSpeed = Gui.HorizontalSlider(new Rect(200, a + 210, 400, 80), fix.cameraZoomSpeed, 2, 20);
        // Only the sign reaches the zoom; the length of a step is cameraZoomSpeed, set by the
        // slider above.
        if (Gui.Button(new Rect(200, a + 280, 200, 80), "Zoom Out"))
            fix.UpdateZoom(-1, true);
        if (Gui.Button(new Rect(400, a + 280, 200, 80), "Zoom In"))
            fix.UpdateZoom(1, true);
        return a + 280;
    }

    public override void DrawCommon(TerrainEngine engine)
    {
        if (showFPS is null)
            return;
        var shown = showFPS.IsActiveAndEnabled;
        var v = Gui.Toggle(new Rect(200, 110, 400, 80), showFPS.Enabled, "Is Show FPS");
        if (v != shown)
            showFPS.Enabled = v;
    }

    public override void DrawGPUAnim(TerrainEngine engine)
    {
        MonsterTest.s_isGPUAnimInstance = Gui.Toggle(new Rect(200, 330, 400, 80), MonsterTest.s_isGPUAnimInstance, "Is GPU Anim");
        if (Gui.Button(new Rect(200, 400, 400, 80), "Random Monster(Step=50)"))
            RandomMonster(engine);
        // The button call stands first in the condition so that it is drawn on every pass; the
        // loader is looked at only on a click.
        if (Gui.Button(new Rect(200, 470, 400, 80), "Clean Monster") && engine.terrainLoader.IsAlive())
            monsterTest.CleanMonster(engine.terrainLoader, TerrainResourceManager.Instance().resLoader);
        if (Gui.Button(new Rect(200, 540, 400, 80), "Clean All Monster"))
            monsterTest.CleanAllMonster();
    }

    /// <summary>What the "Random Monster(Step=50)" button does.</summary>
    public void RandomMonster(TerrainEngine engine)
    {
        if (engine.terrainLoader.IsAlive())
            monsterTest.RandomMonster(engine.terrainLoader, TerrainResourceManager.Instance().resLoader);
    }
}

/// <summary>
/// The touches the cameras and the player read: the engine's (the mouse emulated as a finger), plus the arrow
/// and WASD keys held as a virtual finger in the lower left quarter, so the player walks from a keyboard too.
/// </summary>
public static class KeyTouches
{
    /// <summary>
    /// Must differ from the ids in Input.Touches, because a tracker follows its finger by id.
    /// </summary>
    public const int FingerId = 90;
    /// <summary>
    /// Whether the last Read reported the key finger as held; it tells Began from Moved and yields
    /// exactly one Ended after release.
    /// </summary>
    private static bool s_down;
    /// <summary>
    /// Reused by each Read that reports the key finger, so a caller must not hold on to the
    /// returned list.
    /// </summary>
    private static readonly List<Touch> s_list = new();

    /// <summary>
    /// Each call moves the key finger on by one phase, since the phase is worked out from the
    /// previous call and not from the frame.
    /// </summary>
    public static IReadOnlyList<Touch> Read()
    {
        var touches = Input.Touches;
        // Opposite keys cancel out: W with S gives zero, which counts as released.
        var dir = Vector2.Zero;
        if (Input.GetKey(KeyCode.W) || Input.GetKey(KeyCode.UpArrow)) dir.Y += 1;
        if (Input.GetKey(KeyCode.S) || Input.GetKey(KeyCode.DownArrow)) dir.Y -= 1;
        if (Input.GetKey(KeyCode.D) || Input.GetKey(KeyCode.RightArrow)) dir.X += 1;
        if (Input.GetKey(KeyCode.A) || Input.GetKey(KeyCode.LeftArrow)) dir.X -= 1;
        var held = dir != Vector2.Zero;
        // With no key held now or at the last call there is nothing to add, and the engine's list
        // goes through uncopied. The call after a release must still go on, to report Ended.
        if (!held && !s_down)
            return touches;
        s_list.Clear();
        s_list.AddRange(touches);
        var (w, h) = CameraTouches.s_screen;
        // A quarter of the way in on both axes, for example (480, 270) on 1920 by 1080. This lies
        // outside the right half that ThirdPersonCameraFree watches, so walking by keys does not
        // turn that camera.
        var centre = new Vector2(w * 0.25f, h * 0.25f);
        var phase = !s_down ? TouchPhase.Began : held ? TouchPhase.Moved : TouchPhase.Ended;
        // The finger goes down at the centre and is displaced only from the next call on, so the
        // tracker sees a drag away from its start: holding D gives (480, 270), then (520, 270). On
        // Ended dir is zero, which puts it back at the centre.
        var pos = phase == TouchPhase.Began ? centre : centre + dir * 40;
        s_list.Add(new Touch(FingerId, pos, pos, Vector2.Zero, 0, 1, phase, 1, true));
        s_down = held;
        return s_list;
    }

    internal static void Reset() => s_down = false;
}
