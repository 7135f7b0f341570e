/*
 * Gives the person cameras and the walking character their common base: a replaceable touch
 * source, stored camera settings with map bounds and listeners, and a tracker that turns one
 * finger's drag into a direction. Setters and storeAll only record values; applyAll later writes
 * them to the transform and the engine camera. Subclasses raise the moved and zoomed events
 * through the fire methods. TouchTracker is a mutable struct, so its owner must keep it in a field
 * and call Handle on that field, not on a copy.
 */
using System.Numerics;
using Engine;
using ZK_Terrain;

namespace ZK_Common;

/// <summary>Where the cameras read touches from: the engine's (the mouse emulated as a finger) unless a test feeds its own.</summary>
public static class CameraTouches
{
    /// <summary>
    /// Read again at each call, so replacing the delegate takes effect at the next poll.
    /// </summary>
    public static Func<IReadOnlyList<Touch>> s_source = () => Input.Touches;

    public static (float Width, float Height) s_screen => (Screen.Width, Screen.Height);
}

/// <summary>The shared state of the three cameras: configured placement, map bounds and the operate listeners.</summary>
public abstract class BasePersonCamera : Behaviour
{
    public Camera? cameraMain;
    public Transform? player;
    public Vector3 cameraPos = new(128, 60, -512);
    public Vector3 cameraAngle = new(45, 0, 0);
    public float cameraFov = 75;
    public float cameraPlane_Near = 0.1f;
    public float cameraPlane_Far = 1000;
    public float cameraPlane_Perf = 0.5f;
    public float camera2PlayerDis = 60;
    public bool isLockCamera;
    public bool isInit;
    public float mapBoundX_Start;
    public float mapBoundZ_Start;
    public float mapBoundX_Length = 1024;
    public float mapBoundZ_Length = 1024;
    public float mapBoundThreshold = 1;
    public readonly List<CameraOperateListener> listListeners = new();

    public void AddCameraOperateListener(CameraOperateListener? listener)
    {
        // Null and already registered listeners are ignored, so a listener added twice is still
        // told once and one removal is enough.
        if (listener is not null && !listListeners.Contains(listener))
            listListeners.Add(listener);
    }

    public void RemoveCameraOperateListener(CameraOperateListener? listener)
    {
        if (listener is not null)
            listListeners.Remove(listener);
    }

    public void RemoveAllCameraOperateListeners() => listListeners.Clear();

    protected virtual void fireCameraMoved()
    {
        // Listeners added while dispatching wait for the next event.
        var n = listListeners.Count;
        // The first bound holds back listeners added during the dispatch; the second keeps the
        // index in range when a callback removes some.
        for (var i = 0; i < n && i < listListeners.Count; i++)
            listListeners[i].CameraMoved();
    }

    protected virtual void fireCameraZoomed()
    {
        var n = listListeners.Count;
        for (var i = 0; i < n && i < listListeners.Count; i++)
            listListeners[i].CameraZoomed();
    }

    /// <summary>Clamps a point one threshold inside the map; true when it had to move.</summary>
    public bool IsOutMap(float xIn, float zIn, out float xOut, out float zOut)
    {
        xOut = xIn;
        zOut = zIn;
        // With the default start 0, length 1024 and threshold 1, the allowed range is 1 to 1023 on
        // both axes. An x of 1030 comes back as 1023 with true, while exactly 1023 is left alone
        // and gives false.
        var loX = mapBoundX_Start + mapBoundThreshold;
        var hiX = mapBoundX_Start + mapBoundX_Length - mapBoundThreshold;
        var loZ = mapBoundZ_Start + mapBoundThreshold;
        var hiZ = mapBoundZ_Start + mapBoundZ_Length - mapBoundThreshold;
        if (xIn < loX)
            xOut = loX;
        if (xIn > hiX)
            xOut = hiX;
        if (zIn < loZ)
            zOut = loZ;
        if (zIn > hiZ)
            zOut = hiZ;
        return xOut != xIn || zOut != zIn;
    }

    /// <summary>
    /// Like the setters below, this changes only the stored value; the view stays as it is until
    /// applyAll or a subclass uses it.
    /// </summary>
    public virtual void SetCameraPos(Vector3 pos) => cameraPos = pos;

    public virtual void SetCameraAngle(Vector3 angle) => cameraAngle = angle;

    public virtual void SetCameraFov(float fov) => cameraFov = fov;

    public virtual void SetCameraPlane_Near(float fNear) => cameraPlane_Near = fNear;

    public virtual void SetCameraPlane_Far(float fFar) => cameraPlane_Far = fFar;

    public virtual void SetCameraPlane_Perf(float fPerf) => cameraPlane_Perf = fPerf;

    public virtual void SetCamera2PlayerDis(float fDis) => camera2PlayerDis = fDis;

    public abstract void InitCamera(Vector3 pos, Vector3 angle, float fov, float fNear, float fFar, float fPerf, float fToPlayerDis);

    public virtual void LockCameraOp() => isLockCamera = true;

    public virtual void UnlockCameraOp() => isLockCamera = false;

    public virtual void UpdateCamera()
    {
    }

    protected void storeAll(Vector3 pos, Vector3 angle, float fov, float fNear, float fFar, float fPerf, float fToPlayerDis)
    {
        cameraPos = pos;
        cameraAngle = angle;
        cameraFov = fov;
        cameraPlane_Near = fNear;
        cameraPlane_Far = fFar;
        cameraPlane_Perf = fPerf;
        camera2PlayerDis = fToPlayerDis;
    }

    /// <summary>
    /// Needs cameraMain to be set, or it throws after the transform has already moved. The perf
    /// plane and the player distance are not engine camera settings here, so they stay stored for
    /// subclasses to read.
    /// </summary>
    protected void applyAll()
    {
        Transform.Position = cameraPos;
        Transform.EulerAngles = cameraAngle;
        cameraMain!.FieldOfView = cameraFov;
        cameraMain.NearClipPlane = cameraPlane_Near;
        cameraMain.FarClipPlane = cameraPlane_Far;
    }

    /// <summary>
    /// Very short vectors give zero, because dividing by a length of zero would yield NaN and
    /// spread into positions.
    /// </summary>
    protected static Vector3 normalise(Vector3 v) => v.Length() <= 1e-5f ? Vector3.Zero : Vector3.Normalize(v);

    protected static Vector2 normalise(Vector2 v) => v.Length() <= 1e-5f ? Vector2.Zero : Vector2.Normalize(v);
}

/// <summary>An inert placeholder: it never touches the engine camera.</summary>
public sealed class FirstPersonCamera : BasePersonCamera
{
    public override void InitCamera(Vector3 pos, Vector3 angle, float fov, float fNear, float fFar, float fPerf, float fToPlayerDis)
    {
    }
}

/// <summary>One tracked finger at a time, inside an area of the screen (pixels, origin lower left).</summary>
internal struct TouchTracker
{
    public bool mouse_KeyDown;
    public Vector2 mouse_MoveDir;
    public Vector2 move_InitTouchPos;
    /// <summary>
    /// The finger being followed, or -1 for none. Finger ids can be 0, so a default-constructed
    /// tracker would look busy with finger 0; start from Idle instead.
    /// </summary>
    public int move_FingerID;

    public static TouchTracker Idle => new() { move_FingerID = -1 };

    /// <summary>Returns false when a touch began outside the area and <paramref name="stopOutside"/> says to stop there.</summary>
    public bool Handle(in Touch t, in Rect area, bool stopOutside, out bool moved)
    {
        moved = false;
        switch (t.Phase)
        {
            case TouchPhase.Began:
                // A finger is already followed, so a second one is ignored until the first ends or
                // is cancelled.
                if (move_FingerID != -1)
                    return true;
                if (!area.Contains(t.Position))
                    return !stopOutside;
                mouse_KeyDown = true;
                move_InitTouchPos = t.Position;
                mouse_MoveDir = Vector2.Zero;
                move_FingerID = t.FingerId;
                return true;
            case TouchPhase.Ended or TouchPhase.Canceled when t.FingerId == move_FingerID:
                // Resetting the whole struct also clears the key flag and the direction, so
                // movement stops with the finger.
                this = Idle;
                return true;
            case TouchPhase.Moved or TouchPhase.Stationary when t.FingerId == move_FingerID:
                // Measured from where the touch began, not from the last frame, and reduced to
                // unit length: a start at (100, 100) and a finger now at (103, 104) give (0.6,
                // 0.8). Dragging further changes the heading but not the strength.
                var d = t.Position - move_InitTouchPos;
                mouse_MoveDir = d.Length() <= 1e-5f ? Vector2.Zero : Vector2.Normalize(d);
                moved = true;
                return true;
        }
        return true;
    }
}
