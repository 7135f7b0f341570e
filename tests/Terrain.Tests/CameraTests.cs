/*
 * Tests the first person, fixed and free third person cameras, along with the character controller
 * and the player's walking. Touch input comes from a list that the constructor installs as the
 * touch source; a test fills it, calls a step method, then clears and refills it, so each refill
 * stands for a new frame of input. Rig builds a camera with a player to follow, and Walker puts a
 * Player with its own controller beside one. The touch source and the physics shapes are static,
 * so Dispose restores them after each test.
 */
using System.Numerics;
using Engine;
using ZK_Common;
using ZK_Terrain;

namespace Terrain.Tests;

[Collection(TerrainCollection.Name)]
public sealed class CameraTests : IDisposable
{
    private readonly PlacedObjectWorld _w = new();
    private readonly List<Touch> _touches = new();

    /// <summary>
    /// The delegate returns the same list object each time, so editing the list is enough to change
    /// what the next step sees.
    /// </summary>
    public CameraTests() => CameraTouches.s_source = () => _touches;

    public void Dispose()
    {
        CameraTouches.s_source = () => Input.Touches;
        // Runs after every test although only one adds a ground shape, so it must also work when
        // none is installed.
        TerrainGroundShape.Uninstall();
        _w.Dispose();
    }

    private sealed class Counting : CameraOperateListener
    {
        public int Moved;
        public int Zoomed;

        public override void CameraMoved() => Moved++;

        public override void CameraZoomed() => Zoomed++;
    }

    /// <summary>
    /// Both vectors hold the same point and the remaining values are fixed; tests vary just the id,
    /// phase and position.
    /// </summary>
    private static Touch Finger(int id, TouchPhase phase, float x, float y) => new(id, new Vector2(x, y), new Vector2(x, y), default, 0, 1, phase, 1, false);

    /// <summary>
    /// The Camera component goes on before the script, so it is already there if the script looks
    /// for it while being added. The player is assigned afterwards.
    /// </summary>
    private (T Cam, Transform Player) Rig<T>() where T : BasePersonCamera
    {
        var go = new SceneObject("Camera");
        go.AddComponent<Camera>();
        var cam = go.AddComponent<T>();
        var player = new SceneObject("Player").Transform;
        cam.player = player;
        return (cam, player);
    }

    /// <summary>
    /// The allowed range on both axes is 1 to 1023, ends included: 0.5 becomes 1, 2000 becomes
    /// 1023, and a point exactly on the limits counts as inside and comes back unchanged.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 512f, true, 1f, 512f)]
    [InlineData(2000f, 2000f, true, 1023f, 1023f)]
    [InlineData(1f, 1023f, false, 1f, 1023f)]
    [InlineData(-5f, 0f, true, 1f, 1f)]
    public void Points_are_clamped_one_threshold_inside_the_map(float x, float z, bool outside, float xo, float zo)
    {
        var (cam, _) = Rig<FirstPersonCamera>();
        Assert.Equal(outside, cam.IsOutMap(x, z, out var ox, out var oz));
        Assert.Equal((xo, zo), (ox, oz));
    }

    [Fact]
    public void Listeners_are_kept_once_in_order()
    {
        var (cam, _) = Rig<ThirdPersonCameraFix>();
        var a = new Counting();
        cam.AddCameraOperateListener(a);
        // A repeated add and a null are both ignored, so a listener is not notified twice for one
        // zoom.
        cam.AddCameraOperateListener(a);
        cam.AddCameraOperateListener(null);
        cam.RemoveCameraOperateListener(null);
        Assert.Same(a, Assert.Single(cam.listListeners));

        // An unforced zoom of zero is no zoom and notifies nobody; a real one notifies once.
        cam.UpdateZoom(0, false);
        Assert.Equal(0, a.Zoomed);
        cam.UpdateZoom(3, false);
        Assert.Equal(1, a.Zoomed);
    }

    [Fact]
    public void A_forced_zero_zoom_below_the_floor_lifts_the_camera_along_its_view_line()
    {
        var (cam, player) = Rig<ThirdPersonCameraFix>();
        var a = new Counting();
        cam.AddCameraOperateListener(a);
        // Looking 45 degrees down; 2 units up is below 10 % of the configured 60.
        cam.Transform.Position = new Vector3(100, 2, 100);

        // The floor is 10 % of 60, which is 6, so the camera must rise 4 units. At 45 degrees that
        // also moves it 4 back along z, from 100 to 96. Without the force flag a zero zoom would
        // do nothing.
        cam.UpdateZoom(0, true);

        var p = cam.Transform.Position;
        Assert.Equal(6f, p.Y, 3);
        Assert.Equal(96f, p.Z, 3);
        Assert.Equal(1, a.Zoomed);
        // The stored distance has to follow the lift, since it is used to place the camera behind
        // the player.
        Assert.Equal(Vector3.Distance(player.Position, p), cam.camera2PlayerDis, 3);
        Assert.Empty(_w.Log.Errors);
    }

    [Fact]
    public void A_drag_off_the_map_stops_one_threshold_inside_and_still_fires()
    {
        var (cam, player) = Rig<ThirdPersonCameraFix>();
        var a = new Counting();
        cam.AddCameraOperateListener(a);
        // Half a unit from the limit at x = 1, so the drag overshoots and has to be clamped.
        player.Position = new Vector3(1.5f, 0, 500);
        _touches.Add(Finger(0, TouchPhase.Began, 100, 100));
        cam.TouchStep();
        _touches.Clear();
        // A second finger while one is tracked changes nothing; the tracked one drags left.
        _touches.Add(Finger(1, TouchPhase.Began, 300, 300));
        // The tracked finger is listed second on purpose: it must be found by id and not by its
        // place in the list.
        _touches.Add(Finger(0, TouchPhase.Moved, 50, 100));

        cam.TouchStep();

        Assert.Equal(0, cam.TrackedFinger);
        Assert.Equal(new Vector3(1, 0, 500), player.Position);
        Assert.Equal(1, a.Moved);
        // The camera is placed back from the clamped player along the look direction, so it stops
        // together with the player.
        Assert.Equal(player.Position - cam.cameraLookDir * cam.camera2PlayerDis, cam.Transform.Position);

        _touches.Clear();
        _touches.Add(Finger(0, TouchPhase.Ended, 50, 100));
        cam.TouchStep();
        // With the tracked finger lifted, -1 stands for no finger.
        Assert.Equal(-1, cam.TrackedFinger);
    }

    [Fact]
    public void A_held_finger_pitches_the_free_camera_up_to_its_limit_and_a_lock_freezes_it()
    {
        var (cam, player) = Rig<ThirdPersonCameraFree>();
        var (w, _) = CameraTouches.s_screen;
        // The free camera's area is the lower right quarter (origin lower left).
        _touches.Add(Finger(0, TouchPhase.Began, w * 0.75f, 10));
        cam.OrbitStep();
        _touches.Clear();
        // The finger rests 190 above where it went down. Being held there is enough to keep
        // turning the camera, with no movement between steps.
        _touches.Add(Finger(0, TouchPhase.Stationary, w * 0.75f, 200));

        var seen = new List<float>();
        for (var i = 0; i < 10; i++)
        {
            cam.OrbitStep();
            seen.Add(cam.AngleV);
        }

        // The pitch rises 5 a step, reaches its limit of 5 on the seventh step and stays there for
        // the last three.
        Assert.Equal([-25f, -20f, -15f, -10f, -5f, 0f, 5f, 5f, 5f, 5f], seen);
        var before = cam.Transform.Position;
        cam.LockCameraOp();
        cam.OrbitStep();
        Assert.Equal(5f, cam.AngleV);
        Assert.Equal(before, cam.Transform.Position);
        // Distance is measured from a point one unit above the player's position, the centre the
        // camera orbits.
        Assert.Equal(10f, Vector3.Distance(player.Position + new Vector3(0, 1, 0), before), 3);
    }

    [Fact]
    public void A_box_behind_the_player_pulls_the_free_camera_in_but_a_character_controller_does_not()
    {
        var (cam, player) = Rig<ThirdPersonCameraFree>();
        var wall = new SceneObject("Wall");
        // One unit thick, so the wall spans z from -8.5 to -7.5 and cuts the 10 unit line between
        // player and camera.
        wall.Transform.Position = new Vector3(0, 0, -8);
        wall.AddComponent<BoxCollider>().Size = new Vector3(20, 20, 1);

        cam.OrbitStep();
        var pulled = Vector3.Distance(player.Position + new Vector3(0, 1, 0), cam.Transform.Position);
        Assert.InRange(pulled, 5f, 9.5f);

        // The box is still on the object; the added controller alone makes the camera ignore it
        // and return to its full 10 units.
        wall.AddComponent<CharacterController>();
        cam.OrbitStep();
        Assert.Equal(10f, Vector3.Distance(player.Position + new Vector3(0, 1, 0), cam.Transform.Position), 3);
    }

    [Theory]
    [InlineData(-3f)] // nearer than distance_Min: held there the camera stood behind the wall
    [InlineData(-6f)]
    public void With_its_back_to_a_wall_the_player_keeps_the_free_camera_in_front_of_the_wall(float wallZ)
    {
        var (cam, player) = Rig<ThirdPersonCameraFree>();
        var wall = new SceneObject("Wall");
        wall.Transform.Position = new Vector3(0, 0, wallZ);
        wall.AddComponent<BoxCollider>().Size = new Vector3(20, 20, 1);

        cam.OrbitStep();
        var at = cam.Transform.Position;
        // Half the wall's thickness plus 0.3 of clearance: for a wall at -3 the camera must stay
        // beyond z = -2.2, for one at -6 beyond -5.2.
        Assert.True(at.Z > wallZ + 0.5f + 0.3f, $"camera at {at}");
        // Nothing within the near plane's reach of the camera, and it still looks at the player from behind.
        var near = new List<ICollisionShape>();
        Assert.Equal(0, Physics.OverlapSphere(at, 0.3f, near));
        Assert.True(at.Z < player.Position.Z);
    }

    [Fact]
    public void A_player_leaning_on_a_wall_beside_it_keeps_the_free_camera_at_full_distance()
    {
        var (cam, player) = Rig<ThirdPersonCameraFree>();
        var wall = new SceneObject("Wall");
        // The wall spans x from 0.3 to 1.3 and runs along the whole view line. It is close beside
        // the line but not across it, so it must not shorten the distance.
        wall.Transform.Position = new Vector3(0.8f, 0, 0);
        wall.AddComponent<BoxCollider>().Size = new Vector3(1, 20, 40);

        cam.OrbitStep();
        Assert.Equal(10f, Vector3.Distance(player.Position + new Vector3(0, 1, 0), cam.Transform.Position), 3);
    }

    [Fact]
    public void The_character_controller_keeps_its_object_on_the_ground()
    {
        // The ground rises with x at half its value, so at x = 4 its height is 2. The walker
        // starts at 1, below the surface, and a zero move must lift it to 2.
        Physics.Add(new TerrainGroundShape((x, z) => x * 0.5f));
        var walker = new SceneObject("Walker");
        var cc = walker.AddComponent<CharacterController>();
        walker.Transform.Position = new Vector3(4, 1, 0);

        cc.Move(Vector3.Zero);
        Assert.Equal(4f, walker.Transform.Position.X, 3);
        Assert.Equal(2f, walker.Transform.Position.Y, 2);
        Assert.True(cc.IsGrounded);
        // High above the ground it falls instead of snapping down.
        walker.Transform.Position = new Vector3(4, 10, 0);
        cc.Move(Vector3.Zero);
        Assert.False(cc.IsGrounded);
        // The zero move adds no drop of its own, so the height stays at 10 while the controller
        // reports that it is off the ground.
        Assert.Equal(10f, walker.Transform.Position.Y);
    }

    private Player Walker(out FirstPersonCamera cam)
    {
        // The camera keeps the player that Rig made for it; the walker is a separate object, and
        // it is the one that Walk moves.
        cam = Rig<FirstPersonCamera>().Cam;
        var go = new SceneObject("Walker");
        var p = go.AddComponent<Player>();
        p.basePersonCamera = cam;
        p.characterCtrl = go.AddComponent<CharacterController>();
        p.isPlayerUpdate = true;
        return p;
    }

    [Fact]
    public void The_first_person_camera_never_moves_the_engine_camera_and_the_driver_stands_aside_for_it()
    {
        var (cam, _) = Rig<FirstPersonCamera>();
        var start = cam.Transform.Position;
        cam.InitCamera(new Vector3(1, 2, 3), new Vector3(10, 20, 0), 40, 1, 50, 0.2f, 7);
        cam.SetCameraPos(new Vector3(9, 9, 9));
        cam.SetCameraFov(30);
        cam.UpdateCamera();
        cam.LockCameraOp();

        Assert.Equal(start, cam.Transform.Position);
        // The value of 30 set above is kept in the script's own field, while the engine camera
        // stays at 60.
        Assert.Equal(60f, cam.GetComponent<Camera>()!.FieldOfView);
        // The setters store, the initialisation keeps nothing.
        Assert.Equal((new Vector3(9, 9, 9), 30f, 60f, new Vector3(45, 0, 0)), (cam.cameraPos, cam.cameraFov, cam.camera2PlayerDis, cam.cameraAngle));
        Assert.True(cam.isLockCamera);
        var dev = new TerrainDevObjects { basePersonCamera = cam };
        // The argument is null, so with a first person camera the answer must not depend on
        // reading it.
        Assert.True(dev.HasCamera(null!));
    }

    /// <summary>
    /// The second case lies too far right and the third too far up, so neither touch may start a
    /// walk.
    /// </summary>
    [Theory]
    [InlineData(100f, 100f, true)]
    [InlineData(900f, 100f, false)]
    [InlineData(100f, 500f, false)]
    public void Only_a_finger_in_the_lower_left_quarter_walks_the_player(float x, float y, bool walks)
    {
        var p = Walker(out _);
        p.Transform.Position = new Vector3(500, 0, 500);
        _touches.Add(Finger(0, TouchPhase.Began, x, y));
        p.Walk(0.1f);
        _touches.Clear();
        // Moving 50 straight up from the starting point asks for a walk along +z and nothing along
        // x.
        _touches.Add(Finger(0, TouchPhase.Moved, x, y + 50));

        p.Walk(0.1f);

        // Half a unit in a 0.1 s step is a speed of 5 units per second.
        Assert.Equal(walks ? 500.5f : 500f, p.Transform.Position.Z, 3);
        Assert.Equal(500f, p.Transform.Position.X, 3);
    }

    [Fact]
    public void A_player_walking_off_the_map_is_put_back_one_threshold_inside()
    {
        var p = Walker(out _);
        // Only 0.1 short of the limit at 1023, so repeated steps try to push past it.
        p.Transform.Position = new Vector3(500, 0, 1022.9f);
        _touches.Add(Finger(0, TouchPhase.Began, 100, 100));
        p.Walk(0.1f);
        _touches.Clear();
        _touches.Add(Finger(0, TouchPhase.Stationary, 100, 200));

        for (var i = 0; i < 5; i++)
            p.Walk(0.1f);

        // Compared exactly: the player is set on the limit itself, and further steps with the
        // finger still held neither pass it nor bounce back.
        Assert.Equal(new Vector3(500, 0, 1023), p.Transform.Position);
    }
}
