using System.Numerics;
using Engine;
using ZK_Terrain;

namespace ZK_Common;

/// <summary>
/// An orbit camera around the walking test player: a held finger turns it, and a ray from the pivot pulls it in
/// in front of whatever box stands between.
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
        if (CameraRay.Cast(v, u, distance, out var hit, out var controller) && !controller)
        {
            var back = hit - u * collisionReturnDis;
            var r = Math.Clamp(Vector3.Distance(v, back), distance_Min, distance_Max);
            Transform.Position = v + u * r;
        }
    }
}

/// <summary>
/// The camera's small ray test: against the active box colliders of the scene (boxes rotated with their
/// objects) and the ground height the world offers. Character controllers are reported as such.
/// </summary>
public static class CameraRay
{
    /// <summary>The ground height at a point, or none where there is no ground (set by the world's driver).</summary>
    public static Func<float, float, float?>? s_groundHeight;

    public static bool Cast(Vector3 origin, Vector3 dir, float maxDistance, out Vector3 hit, out bool characterController)
    {
        hit = default;
        characterController = false;
        var best = float.MaxValue;
        foreach (var box in SceneObject.FindComponents<BoxCollider>())
        {
            if (!box.Enabled || !box.SceneObject.ActiveInHierarchy)
                continue;
            var w2l = box.Transform.WorldToLocalMatrix;
            var o = Vector3.Transform(origin, w2l);
            var d = Vector3.TransformNormal(dir, w2l);
            if (slab(o, d, box.Center - box.Size / 2, box.Center + box.Size / 2, out var t) && t <= maxDistance && t < best)
            {
                best = t;
                characterController = box.SceneObject.GetComponent<CharacterController>() is not null;
            }
        }
        if (s_groundHeight is { } ground)
        {
            // March the heightfield in half-unit steps: the camera's ray is short.
            for (var t = 0f; t <= maxDistance && t < best; t += 0.5f)
            {
                var p = origin + dir * t;
                if (ground(p.X, p.Z) is { } gy && p.Y <= gy)
                {
                    best = t;
                    characterController = false;
                    break;
                }
            }
        }
        if (best == float.MaxValue)
            return false;
        hit = origin + dir * best;
        return true;
    }

    private static bool slab(Vector3 o, Vector3 d, Vector3 min, Vector3 max, out float t)
    {
        var tMin = 0f;
        var tMax = float.MaxValue;
        t = 0;
        for (var i = 0; i < 3; i++)
        {
            var oi = i == 0 ? o.X : i == 1 ? o.Y : o.Z;
            var di = i == 0 ? d.X : i == 1 ? d.Y : d.Z;
            var lo = i == 0 ? min.X : i == 1 ? min.Y : min.Z;
            var hi = i == 0 ? max.X : i == 1 ? max.Y : max.Z;
            if (MathF.Abs(di) < 1e-8f)
            {
                if (oi < lo || oi > hi)
                    return false;
                continue;
            }
            var t1 = (lo - oi) / di;
            var t2 = (hi - oi) / di;
            if (t1 > t2)
                (t1, t2) = (t2, t1);
            tMin = MathF.Max(tMin, t1);
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax)
                return false;
        }
        t = tMin;
        return true;
    }
}

/// <summary>
/// Keeps its object on the ground: each frame the object's height follows the world's ground height under it.
/// The camera's ray test passes through it.
/// </summary>
public sealed class CharacterController : Behaviour
{
    public float stepOffset = 0.3f;

    /// <summary>Within a step of the ground (always, where the world offers no ground).</summary>
    public bool IsGrounded => CameraRay.s_groundHeight?.Invoke(Transform.Position.X, Transform.Position.Z) is not { } y
        || Transform.Position.Y <= y + stepOffset;

    public void Move(Vector3 motion)
    {
        Transform.Position += motion;
        Ground();
    }

    /// <summary>A horizontal speed for the frame; the ground keeps the height.</summary>
    public void SimpleMove(Vector3 velocity, float dt) => Move(new Vector3(velocity.X, 0, velocity.Z) * dt);

    protected override void LateUpdate() => Ground();

    public void Ground()
    {
        if (CameraRay.s_groundHeight is not { } ground)
            return;
        var p = Transform.Position;
        // Only lifts out of the ground or settles within a step: a falling object keeps falling.
        if (ground(p.X, p.Z) is { } y && p.Y <= y + stepOffset)
            Transform.Position = new Vector3(p.X, y, p.Z);
    }
}
