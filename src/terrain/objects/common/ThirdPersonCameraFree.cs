using System.Numerics;
using Engine;
using ZK_Terrain;

namespace ZK_Common;

/// <summary>
/// An orbit camera around the walking test player: a held finger turns it, and a sphere cast from the pivot pulls
/// it in in front of whatever stands between, so it never enters a wall or the ground.
/// </summary>
public sealed class ThirdPersonCameraFree : BasePersonCamera
{
    public Vector3 pivotOffset = new(0, 1, 0);
    public float aimingSpeed_Horizontal = 5;
    public float aimingSpeed_Vertical = 5;
    public float verticalAngle_Min = -60;
    public float verticalAngle_Max = 5;
    public float distance_Min = 5;
    public float distance_Max = 15;
    public float zoomSpeed = 5;
    private readonly Vector3 baseAxis = new(0, 0, -1);
    private readonly float collisionReturnDis = 0.5f;

    private readonly List<ICollisionShape> m_overlaps = new();

    // The collision sphere, made smaller while it would start inside something: a player leaning on a wall has
    // the pivot nearer the wall than the sphere is wide, and a sphere starting in the wall would stop at once.
    private float clearRadius(Vector3 pivot)
    {
        var r = castRadius();
        for (var i = 0; i < 4; i++, r *= 0.5f)
        {
            m_overlaps.Clear();
            if (Physics.OverlapSphere(pivot, r, m_overlaps, Physics.DefaultRaycastLayers, player) == 0)
                return r;
        }
        return 0;
    }

    /// <summary>The camera's collision sphere: the gap kept from walls, at least the reach of the near plane's corners.</summary>
    private float castRadius()
    {
        if (cameraMain is not { } cam)
            return collisionReturnDis;
        var halfH = cam.NearClipPlane * MathF.Tan(cam.FieldOfView * MathF.PI / 360f);
        var aspect = cam.Aspect > 0 ? cam.Aspect : 16f / 9;
        var corner = MathF.Sqrt(cam.NearClipPlane * cam.NearClipPlane + halfH * halfH * (1 + aspect * aspect));
        return MathF.Max(collisionReturnDis, corner * 1.05f);
    }
    private float angleH;
    private float angleV = -30;
    private float distance;
    private Rect touchAreaRect;
    private TouchTracker touch = TouchTracker.Idle;

    public float AngleV => angleV;

    public float AngleH => angleH;

    public float Distance => distance;

    protected override void Awake()
    {
        isInit = false;
        cameraMain = GetComponent<Camera>();
        distance = (distance_Min + distance_Max) / 2;
        InitCamera(cameraPos, cameraAngle, cameraFov, cameraPlane_Near, cameraPlane_Far, cameraPlane_Perf, camera2PlayerDis);
        if (cameraMain is not null)
            isInit = true;
        var (w, h) = CameraTouches.s_screen;
        touchAreaRect = new Rect(w * 0.5f, 0, w * 0.5f, h * 0.5f);
    }

    public override void InitCamera(Vector3 pos, Vector3 angle, float fov, float fNear, float fFar, float fPerf, float fToPlayerDis)
    {
        storeAll(pos, angle, fov, fNear, fFar, fPerf, fToPlayerDis);
        if (cameraMain is null)
            return;
        applyAll();
        UpdateCamera();
        isInit = true;
    }

    protected override void LateUpdate() => OrbitStep();

    public void OrbitStep()
    {
        if (isLockCamera)
            return;
        if (cameraMain is null)
        {
            EngineLog.LogError("ThirdPersonCameraFree.Update: Camera is null !");
            isInit = false;
        }
        if (player is null)
        {
            EngineLog.LogError("ThirdPersonCameraFree.Update: Player is null !");
            isInit = false;
            return;
        }
        if (!isInit)
            return;
        touch.mouse_MoveDir = Vector2.Zero;
        var touches = CameraTouches.s_source();
        for (var i = 0; i < touches.Count; i++)
            touch.Handle(touches[i], touchAreaRect, stopOutside: false, out _);
        var dir = touch.mouse_MoveDir;
        angleH += Math.Clamp(dir.X, -1, 1) * aimingSpeed_Horizontal;
        angleV = Math.Clamp(angleV + Math.Clamp(dir.Y, -1, 1) * aimingSpeed_Vertical, verticalAngle_Min, verticalAngle_Max);
        distance = Math.Clamp(distance, distance_Min, distance_Max);
        var c = EulerAngles.ToQuaternion(new Vector3(-angleV, angleH, 0));
        var y = EulerAngles.ToQuaternion(new Vector3(0, angleH, 0));
        Transform.Rotation = c;
        var v = player.Position + Vector3.Transform(pivotOffset, y);
        var u = normalise(Vector3.Transform(baseAxis, c));
        Transform.Position = v + u * distance;
        // The sphere keeps the near plane off the wall. A hit comes in closer than distance_Min too: held at that
        // distance the camera would stand inside the wall. A character (other than the player) leaves it out.
        if (Physics.SphereCast(v, clearRadius(v), u, out var hit, distance, Physics.DefaultRaycastLayers, player)
            && hit.Collider?.GetComponent<CharacterController>() is null)
        {
            Transform.Position = v + u * Math.Clamp(hit.Distance, 0, distance);
        }
    }
}
