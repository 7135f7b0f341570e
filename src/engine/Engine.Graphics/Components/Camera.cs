using System.Numerics;
using Engine.Graphics;

namespace Engine;

/// <summary>
/// A view into the scene. View space is the camera's own frame: +X right, +Y up, +Z forward (left-handed). The
/// projection maps it to GL clip space with near at depth -1 and far at +1. Matrices are row-vector
/// (System.Numerics): clip = world * WorldToCameraMatrix * ProjectionMatrix.
/// </summary>
public sealed class Camera : Behaviour
{
    private static readonly SceneRegistry<Camera> s_cameras = new();

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 60f;

    public float NearClipPlane = 0.3f;

    public float FarClipPlane = 1000f;

    public bool Orthographic;

    /// <summary>Half the view's height in world units, when orthographic.</summary>
    public float OrthographicSize = 5f;

    /// <summary>The part of the target drawn into, in 0..1 of its size; origin at the bottom-left.</summary>
    public Rect Rect = new(0f, 0f, 1f, 1f);

    public CameraClearFlags ClearFlags = CameraClearFlags.Skybox;

    public Color BackgroundColor = new(0.19f, 0.3f, 0.47f, 0f);

    public int CullingMask = -1;

    /// <summary>Cameras draw in increasing depth; equal depths in the order they were enabled.</summary>
    public float Depth;

    /// <summary>Where the camera draws; the screen when none.</summary>
    public RenderTexture? TargetTexture;

    public CameraType CameraType = CameraType.Game;

    public uint RenderingLayerMask = uint.MaxValue;

    [SerializeField]
    private float _aspect;

    private Matrix4x4? _customView;
    private Matrix4x4? _customProjection;

    /// <summary>Enabled cameras, in the order they were enabled.</summary>
    public static IReadOnlyList<Camera> AllCameras => s_cameras.Items;

    public static int AllCamerasCount => s_cameras.Items.Count;

    /// <summary>The first enabled camera tagged "MainCamera".</summary>
    public static Camera? Main
    {
        get
        {
            foreach (var c in s_cameras.Items)
            {
                if (c.IsActiveAndEnabled && c.SceneObject.Tag == "MainCamera")
                    return c;
            }
            return null;
        }
    }

    /// <summary>The camera being drawn, while the pipeline draws one.</summary>
    public static Camera? Current { get; internal set; }

    /// <summary>The enabled cameras by depth (stable: equal depths keep enable order).</summary>
    public static void GetSortedCameras(List<Camera> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        foreach (var c in s_cameras.Items)
        {
            if (c.IsActiveAndEnabled)
                into.Add(c);
        }
        // Stable, so equal depths keep enable order.
        StableSort.Sort(into, static (a, b) => a.Depth > b.Depth);
    }

    protected override void OnEnable() => s_cameras.Add(this);

    protected override void OnDisable() => s_cameras.Remove(this);

    /// <summary>The size of what the camera draws into: its target, else the screen.</summary>
    public (int Width, int Height) TargetSize
    {
        get
        {
            if (TargetTexture is { } t && t.IsAlive())
                return (t.Width, t.Height);
            var d = GraphicsDevice.Current;
            // Without a device (headless) the screen's size is still what the game sees.
            return d is null ? (Screen.Width, Screen.Height) : (d.ScreenWidth, d.ScreenHeight);
        }
    }

    /// <summary>The viewport in pixels of the target, origin at the bottom-left.</summary>
    public Rect PixelRect
    {
        get
        {
            var (w, h) = TargetSize;
            var x0 = Math.Clamp(Rect.XMin, 0f, 1f) * w;
            var y0 = Math.Clamp(Rect.YMin, 0f, 1f) * h;
            var x1 = Math.Clamp(Rect.XMax, 0f, 1f) * w;
            var y1 = Math.Clamp(Rect.YMax, 0f, 1f) * h;
            return Rect.MinMax(MathF.Round(x0), MathF.Round(y0), MathF.Round(x1), MathF.Round(y1));
        }
    }

    public int PixelWidth => (int)PixelRect.Width;

    public int PixelHeight => (int)PixelRect.Height;

    /// <summary>Width over height: set explicitly, else the viewport's.</summary>
    public float Aspect
    {
        get
        {
            if (_aspect > 0f)
                return _aspect;
            var r = PixelRect;
            return r.Height > 0f && r.Width > 0f ? r.Width / r.Height : 1f;
        }
        set
        {
            if (!(value > 0f) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), "The aspect must be a positive number.");
            _aspect = value;
        }
    }

    public void ResetAspect() => _aspect = 0f;

    /// <summary>World to view space: the inverse of the camera's position and rotation (scale ignored).</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get => _customView ?? Matrix4x4.CreateTranslation(-Transform.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(Transform.Rotation));
        set => _customView = value;
    }

    public void ResetWorldToCameraMatrix() => _customView = null;

    public Matrix4x4 CameraToWorldMatrix => Matrix4x4.Invert(WorldToCameraMatrix, out var inv) ? inv : Matrix4x4.Identity;

    public Matrix4x4 ProjectionMatrix
    {
        get => _customProjection ?? (Orthographic
            ? OrthographicMatrix(OrthographicSize, Aspect, NearClipPlane, FarClipPlane)
            : PerspectiveMatrix(FieldOfView, Aspect, NearClipPlane, FarClipPlane));
        set => _customProjection = value;
    }

    public void ResetProjectionMatrix() => _customProjection = null;

    public Matrix4x4 CullingMatrix => WorldToCameraMatrix * ProjectionMatrix;

    public Frustum Frustum => Frustum.FromMatrix(CullingMatrix);

    /// <summary>Left-handed perspective into GL clip space (depth -1 at near, +1 at far).</summary>
    public static Matrix4x4 PerspectiveMatrix(float fieldOfViewDegrees, float aspect, float near, float far)
    {
        var f = 1f / MathF.Tan(fieldOfViewDegrees * MathF.PI / 360f);
        var range = far - near;
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / range, 1,
            0, 0, -2f * far * near / range, 0);
    }

    /// <summary>Left-handed orthographic projection into GL clip space; <paramref name="size"/> is half the height.</summary>
    public static Matrix4x4 OrthographicMatrix(float size, float aspect, float near, float far)
    {
        var range = far - near;
        return new Matrix4x4(
            1f / (size * aspect), 0, 0, 0,
            0, 1f / size, 0, 0,
            0, 0, 2f / range, 0,
            0, 0, -(far + near) / range, 1);
    }

    /// <summary>x and y in 0..1 of the viewport (bottom-left origin), z the distance in front of the camera.</summary>
    public Vector3 WorldToViewportPoint(Vector3 position)
    {
        var view = Vector3.Transform(position, WorldToCameraMatrix);
        var clip = Vector4.Transform(new Vector4(view, 1f), ProjectionMatrix);
        var w = MathF.Abs(clip.W) < 1e-20f ? 1e-20f : clip.W;
        return new Vector3(clip.X / w * 0.5f + 0.5f, clip.Y / w * 0.5f + 0.5f, view.Z);
    }

    /// <summary>Pixels of the target (bottom-left origin), z the distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 position) => ViewportToScreenPoint(WorldToViewportPoint(position));

    /// <summary>The world point at viewport (x, y) and distance z in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var p = ProjectionMatrix;
        var nx = viewport.X * 2f - 1f;
        var ny = viewport.Y * 2f - 1f;
        var d = viewport.Z;
        Vector3 view = Orthographic
            ? new Vector3((nx - p.M41) / p.M11, (ny - p.M42) / p.M22, d)
            : new Vector3((nx - p.M31) * d / p.M11, (ny - p.M32) * d / p.M22, d);
        return Vector3.Transform(view, CameraToWorldMatrix);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var r = PixelRect;
        return new Vector3(r.Width > 0 ? (screen.X - r.X) / r.Width : 0f, r.Height > 0 ? (screen.Y - r.Y) / r.Height : 0f, screen.Z);
    }

    public Vector3 ViewportToScreenPoint(Vector3 viewport)
    {
        var r = PixelRect;
        return new Vector3(r.X + viewport.X * r.Width, r.Y + viewport.Y * r.Height, viewport.Z);
    }

    /// <summary>The origin and unit direction of the ray through a screen pixel.</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector3 screen)
    {
        var v = ScreenToViewportPoint(screen);
        var near = ViewportToWorldPoint(v with { Z = NearClipPlane });
        var far = ViewportToWorldPoint(v with { Z = NearClipPlane + 1f });
        return (near, Vector3.Normalize(far - near));
    }

    /// <summary>Culling inputs for this camera; false for a camera that can't see anything (degenerate planes or viewport).</summary>
    public bool TryGetCullParams(out CullParams parameters)
    {
        parameters = default;
        if (!(NearClipPlane > 0f) && !Orthographic)
            return false;
        if (!(FarClipPlane > NearClipPlane) || PixelWidth <= 0 || PixelHeight <= 0)
            return false;
        if (Orthographic && !(OrthographicSize > 0f))
            return false;
        if (!Orthographic && !(FieldOfView is > 0f and < 180f))
            return false;
        var view = WorldToCameraMatrix;
        var proj = ProjectionMatrix;
        parameters = new CullParams
        {
            Camera = this,
            View = view,
            Projection = proj,
            Frustum = Frustum.FromMatrix(view * proj),
            Position = Transform.Position,
            CullingMask = CullingMask,
            ShadowDistance = FarClipPlane,
            Orthographic = Orthographic,
        };
        return true;
    }
}
