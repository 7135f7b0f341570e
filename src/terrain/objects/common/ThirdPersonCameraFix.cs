/*
 * Keeps a camera at a set angle looking at a pivot, the player transform, from camera2PlayerDis
 * away along cameraLookDir. InitCamera applies the settings and reAim derives the pivot from the
 * camera's pose, then places the camera relative to it. Each LateUpdate passes touches through
 * TouchStep to moveStep, which slides pivot and camera together inside the map bounds. UpdateZoom
 * moves only the camera and measures the distance again, so later drags keep the zoom. Touches are
 * ignored until InitCamera has run with a Camera present.
 */
using System.Numerics;
using Engine;

namespace ZK_Common;

/// <summary>
/// A camera at a fixed angle that scrolls a pivot over the map by touch drags and zooms along its view line
/// between a ceiling at the configured height and a floor at a fraction of it.
/// </summary>
public sealed class ThirdPersonCameraFix : BasePersonCamera
{
    public float cameraMoveSpeed = 2;
    public float cameraZoomSpeed = 5;
    public float cameraZoomMaxPerf = 0.9f;
    /// <summary>
    /// Degrees; at zero or below, cameraLookDir and cameraLookDirOrigin are the same.
    /// </summary>
    public float cameraLookRotAngle;
    public Vector3 cameraLookDir = new(0, 0, 1);
    /// <summary>
    /// The rotation's own forward axis, along which zoom steps go; cameraLookDir is the line that
    /// joins camera and pivot.
    /// </summary>
    public Vector3 cameraLookDirOrigin = new(0, 0, 1);
    private Rect touchAreaRect;
    private TouchTracker touch = TouchTracker.Idle;
    private Vector3 vPosTemp;

    public int TrackedFinger => touch.move_FingerID;

    protected override void Awake()
    {
        isInit = false;
        cameraMain = GetComponent<Camera>();
        InitCamera(cameraPos, cameraAngle, cameraFov, cameraPlane_Near, cameraPlane_Far, cameraPlane_Perf, camera2PlayerDis);
        var (w, h) = CameraTouches.s_screen;
        touchAreaRect = new Rect(0, 0, w, h);
    }

    public override void InitCamera(Vector3 pos, Vector3 angle, float fov, float fNear, float fFar, float fPerf, float fToPlayerDis)
    {
        // Stored before the camera check, so settings that arrive without a camera are kept, and
        // Awake passes the stored values in again once it has looked for one.
        storeAll(pos, angle, fov, fNear, fFar, fPerf, fToPlayerDis);
        if (cameraMain is null)
            return;
        // Has to come before reAim, which reads the transform and the far plane.
        applyAll();
        reAim();
        isInit = true;
    }

    public override void SetCameraPos(Vector3 pos)
    {
        base.SetCameraPos(pos);
        if (cameraMain is null)
            return;
        Transform.Position = pos;
        reAim();
    }

    public override void SetCameraAngle(Vector3 angle)
    {
        base.SetCameraAngle(angle);
        if (cameraMain is null)
            return;
        Transform.EulerAngles = angle;
        reAim();
    }

    /// <summary>
    /// The field of view plays no part in reAim, so the pivot can stay where it is.
    /// </summary>
    public override void SetCameraFov(float fov)
    {
        base.SetCameraFov(fov);
        if (cameraMain is not null)
            cameraMain.FieldOfView = fov;
    }

    public override void SetCameraPlane_Near(float fNear)
    {
        base.SetCameraPlane_Near(fNear);
        if (cameraMain is null)
            return;
        cameraMain.NearClipPlane = fNear;
        reAim();
    }

    public override void SetCameraPlane_Far(float fFar)
    {
        base.SetCameraPlane_Far(fFar);
        if (cameraMain is null)
            return;
        cameraMain.FarClipPlane = fFar;
        reAim();
    }

    public override void SetCameraPlane_Perf(float fPerf)
    {
        base.SetCameraPlane_Perf(fPerf);
        if (cameraMain is not null)
            reAim();
    }

    public override void SetCamera2PlayerDis(float fDis)
    {
        base.SetCamera2PlayerDis(fDis);
        if (cameraMain is not null)
            reAim();
    }

    public override void UpdateCamera() => UpdatePlayerPos();

    /// <summary>
    /// Finds the pivot by going out from the camera along the look direction and then along the
    /// camera's own vertical axis to the pivot's present height. The camera is then pulled to
    /// camera2PlayerDis from it, so with a pivot set, the position it was given serves to find the
    /// pivot and is not where it ends up.
    /// </summary>
    private void reAim()
    {
        var r = Transform.Rotation;
        cameraLookDirOrigin = normalise(Vector3.Transform(Vector3.UnitZ, r));
        cameraLookDir = cameraLookDirOrigin;
        if (cameraLookRotAngle > 0)
        {
            var right = normalise(Vector3.Transform(Vector3.UnitX, r));
            var q = Quaternion.CreateFromAxisAngle(right, cameraLookRotAngle * MathF.PI / 180f);
            cameraLookDir = normalise(Vector3.Transform(Vector3.UnitZ, q));
        }
        if (player is null || cameraMain is null)
            return;
        var planeY = player.Position.Y;
        // The reach is a share of the far plane: 100 with a cameraPlane_Perf of 0.5 gives 50
        // units.
        var o = Transform.Position + cameraLookDir * (cameraMain.FarClipPlane * cameraPlane_Perf);
        var d = -Transform.Up;
        // Tries the camera's down axis first, then its up axis for a point already below the
        // plane. If neither meets it, because the axis is level or the point lies on the plane,
        // the pivot goes 5 units along the up axis.
        if (!rayToPlane(o, d, planeY, out var t))
        {
            d = Transform.Up;
            if (!rayToPlane(o, d, planeY, out t))
                t = 5;
        }
        player.Position = o + d * t;
        Transform.Position = player.Position - cameraLookDir * camera2PlayerDis;
    }

    private static bool rayToPlane(Vector3 o, Vector3 d, float y, out float t)
    {
        t = 0;
        if (MathF.Abs(d.Y) < 1e-6f)
            return false;
        // Only a crossing ahead counts: from height 10 with d.Y = -0.5, the plane at 0 is met at t
        // = 20, while a negative t is refused.
        t = (y - o.Y) / d.Y;
        return t > 0;
    }

    public void UpdatePlayerPos()
    {
        if (player is null)
        {
            EngineLog.LogError("ThirdPersonCameraFix.UpdatePlayerPos: Player is null !");
            return;
        }
        reAim();
        // A forced zoom of zero takes no step but still applies the height limits, measures the
        // distance and fires the zoom event.
        UpdateZoom(0, true);
    }

    public void UpdateZoom(float fZoom, bool force)
    {
        // Only the sign counts, so 0.2 and 3 both move by one cameraZoomSpeed. Zero without force
        // is ignored.
        if (fZoom != 0)
            fZoom = MathF.Sign(fZoom);
        else if (!force)
            return;
        var p = Transform.Position + fZoom * cameraLookDirOrigin * cameraZoomSpeed;
        // Both limits test the height from before any correction.
        var y0 = p.Y;
        if (y0 > cameraPos.Y)
            p = toPlane(p, cameraPos.Y, "ThirdPersonCameraFix.getCameraMaxPos: Ray cast error !");
        // With a configured height of 40 and cameraZoomMaxPerf at 0.9, the camera may come down to
        // 4.
        var floor = cameraPos.Y * (1 - cameraZoomMaxPerf);
        if (y0 < floor)
            p = toPlane(p, floor, "ThirdPersonCameraFix.getCameraMinPos: Ray cast error !");
        Transform.Position = p;
        // moveStep places the camera by this distance, so without the update the next drag would
        // undo the zoom.
        camera2PlayerDis = player is null ? camera2PlayerDis : Vector3.Distance(player.Position, p);
        fireCameraZoomed();
    }

    /// <summary>Where the line through p along the look direction meets the plane y; a flat look keeps p.</summary>
    private Vector3 toPlane(Vector3 p, float y, string error)
    {
        if (cameraLookDir.Y >= 0)
            EngineLog.LogError(error);
        if (MathF.Abs(cameraLookDir.Y) < 1e-6f)
            return p;
        // Negative t moves back along the look direction. With cameraLookDir.Y = -0.5, a point at
        // 45 reaches a ceiling of 40 at t = 10, and one at 2 backs up to a floor of 4 at t = -4.
        var t = (y - p.Y) / cameraLookDir.Y;
        return p + cameraLookDir * t;
    }

    protected override void LateUpdate()
    {
        if (isLockCamera)
            return;
        if (cameraMain is null)
        {
            EngineLog.LogError("ThirdPersonCameraFix.LateUpdate: Camera is null !");
            // Stays false until InitCamera succeeds again.
            isInit = false;
            return;
        }
        if (isInit)
            TouchStep();
    }

    /// <summary>The per-frame touch handling: track one finger, and while it is held move the pivot.</summary>
    public void TouchStep()
    {
        var touches = CameraTouches.s_source();
        for (var i = 0; i < touches.Count; i++)
        {
            // A false result ends the handling for this frame, leaving the remaining touches
            // unread.
            if (!touch.Handle(touches[i], touchAreaRect, stopOutside: true, out var moved))
                return;
            if (moved)
                moveStep();
        }
    }

    private void moveStep()
    {
        var dir = touch.mouse_MoveDir;
        if (dir.X == 0 && dir.Y == 0 || player is null)
            return;
        var q = player.Position;
        // Keeps the pivot mapBoundThreshold inside the map: start 0, length 1024 and threshold 50
        // allow 50 to 974. Math.Clamp throws if its minimum exceeds its maximum, so MathF.Max
        // lifts the upper limit on a small map: a length of 60 would give 10, becomes 50, and pins
        // the pivot there.
        var x = Math.Clamp(q.X + cameraMoveSpeed * dir.X, mapBoundX_Start + mapBoundThreshold, MathF.Max(mapBoundX_Start + mapBoundThreshold, mapBoundX_Start + mapBoundX_Length - mapBoundThreshold));
        // The drag's vertical part moves along world Z; the pivot's height is left alone.
        var z = Math.Clamp(q.Z + cameraMoveSpeed * dir.Y, mapBoundZ_Start + mapBoundThreshold, MathF.Max(mapBoundZ_Start + mapBoundThreshold, mapBoundZ_Start + mapBoundZ_Length - mapBoundThreshold));
        vPosTemp = new Vector3(x, q.Y, z);
        player.Position = vPosTemp;
        // Follows with the same direction and distance, so a drag changes neither angle nor zoom.
        Transform.Position = vPosTemp - cameraLookDir * camera2PlayerDis;
        fireCameraMoved();
    }
}
