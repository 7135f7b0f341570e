using System.Numerics;
using Engine.Graphics;

namespace Engine.UI;

/// <summary>
/// The root of a UI tree: the graphics below it are drawn in hierarchy order, as one unit with its sorting order.
/// A root canvas sizes its rect transform to the screen (or its camera) divided by the scale factor. A nested canvas
/// with <see cref="OverrideSorting"/> is drawn as its own unit with its own sorting order; without, it belongs to
/// its parent's unit. Canvases with a higher sorting order draw over, and take pointer hits before, lower ones.
/// </summary>
public sealed class Canvas : Behaviour
{
    private static readonly List<Canvas> s_enabled = new();
    [SerializeField]
    private CanvasRenderMode _renderMode = CanvasRenderMode.ScreenSpaceOverlay;
    [SerializeField]
    private int _sortingOrder;
    [SerializeField]
    private bool _overrideSorting;
    private bool _dirty = true;
    private bool _rebuilding;
    private bool _dirtyAfterRebuild;
    private float _scaleFactor = 1f;
    private Vector2 _screenSize;
    [SerializeField]
    private Camera? _worldCamera;
    [SerializeField]
    private float _planeDistance = 100f;
    internal readonly List<CanvasDrawUnit> Units = new();
    private int _unitsUsed;

    /// <summary>The enabled canvases, in the order they were enabled.</summary>
    public static IReadOnlyList<Canvas> AllCanvases => s_enabled;

    public CanvasRenderMode RenderMode
    {
        get => _renderMode;
        set
        {
            _renderMode = value;
            MarkLayoutDirty();
        }
    }

    /// <summary>The camera of <see cref="CanvasRenderMode.ScreenSpaceCamera"/>; without one the canvas draws as an overlay.</summary>
    public Camera? WorldCamera
    {
        get => _worldCamera;
        set
        {
            _worldCamera = value;
            MarkLayoutDirty();
        }
    }

    /// <summary>How far in front of its camera a camera canvas is placed.</summary>
    public float PlaneDistance
    {
        get => _planeDistance;
        set
        {
            _planeDistance = value;
            MarkLayoutDirty();
        }
    }

    public int SortingOrder
    {
        get => _sortingOrder;
        set
        {
            _sortingOrder = value;
            MarkLayoutDirty();
        }
    }

    /// <summary>A nested canvas that sorts by its own order rather than its parent's.</summary>
    public bool OverrideSorting
    {
        get => _overrideSorting;
        set
        {
            _overrideSorting = value;
            MarkLayoutDirty();
        }
    }

    /// <summary>The factor from UI units to pixels (from the canvas scaler of a root canvas).</summary>
    public float ScaleFactor => RootCanvas._scaleFactor;

    public RectTransform? RectTransform => Transform as RectTransform;

    public bool IsRootCanvas => ParentCanvas is null;

    public Canvas? ParentCanvas
    {
        get
        {
            for (var p = Transform.Parent; p is not null; p = p.Parent)
            {
                var c = p.SceneObject.GetComponent<Canvas>();
                if (c is not null && c.IsActiveAndEnabled)
                    return c;
            }
            return null;
        }
    }

    public Canvas RootCanvas
    {
        get
        {
            var root = this;
            for (var p = Transform.Parent; p is not null; p = p.Parent)
            {
                var c = p.SceneObject.GetComponent<Canvas>();
                if (c is not null && c.IsActiveAndEnabled)
                    root = c;
            }
            return root;
        }
    }

    /// <summary>The sorting order this canvas draws with: its own when root or overriding, else its parent's.</summary>
    public int EffectiveSortingOrder => IsRootCanvas || _overrideSorting ? _sortingOrder : ParentCanvas!.EffectiveSortingOrder;

    /// <summary>The render mode of the root, with a camera canvas that lacks a live camera counting as an overlay.</summary>
    public CanvasRenderMode EffectiveRenderMode
    {
        get
        {
            var root = RootCanvas;
            return root._renderMode == CanvasRenderMode.ScreenSpaceCamera && root._worldCamera.IsAlive() && root._worldCamera.IsActiveAndEnabled
                ? CanvasRenderMode.ScreenSpaceCamera
                : CanvasRenderMode.ScreenSpaceOverlay;
        }
    }

    /// <summary>Marks the canvas for a new layout and geometry before its next draw or raycast.</summary>
    public void MarkLayoutDirty()
    {
        if (_rebuilding)
            return;
        var root = IsDestroyed || SceneObject.IsPrototype ? this : RootCanvas;
        root._dirty = true;
    }

    internal bool IsDirty => _dirty;

    internal static void ResetRegistry() => s_enabled.Clear();

    /// <summary>Where this canvas stands among the enabled ones: later ones draw over earlier ones of the same order.</summary>
    internal int DrawIndex => s_enabled.IndexOf(this);

    /// <summary>Every enabled canvas rebuilds before its next draw (a rebuild under way finishes, then runs again).</summary>
    internal static void MarkAllDirty()
    {
        foreach (var c in s_enabled)
        {
            if (c._rebuilding)
                c._dirtyAfterRebuild = true;
            else
                c._dirty = true;
        }
    }

    protected override void OnEnable()
    {
        if (!s_enabled.Contains(this))
            s_enabled.Add(this);
        UiRendering.EnsureInstalled();
        MarkLayoutDirty();
        // A nested canvas taking or giving up its own unit changes its root's draw list.
        ParentCanvas?.MarkLayoutDirty();
        if (IsRootCanvas)
            Refresh();
    }

    protected override void OnDisable()
    {
        s_enabled.Remove(this);
        ParentCanvas?.MarkLayoutDirty();
    }

    protected override void Update()
    {
        UiRendering.EnsureInstalled();
        if (IsRootCanvas)
            FitToScreen();
    }

    // Layout runs every frame even when nothing draws (headless), so rectangles are current for game code.
    protected override void LateUpdate()
    {
        if (IsRootCanvas)
            EnsureLayout();
    }

    /// <summary>Canvases that draw as their own unit, sorted by sorting order (stable), for one render mode.</summary>
    internal static void CollectUnits(List<CanvasDrawUnit> into, CanvasRenderMode mode, Camera? camera)
    {
        into.Clear();
        for (var i = 0; i < s_enabled.Count; i++)
        {
            var c = s_enabled[i];
            if (!c.IsActiveAndEnabled || !c.IsRootCanvas)
                continue;
            if (c.EffectiveRenderMode != mode || (mode == CanvasRenderMode.ScreenSpaceCamera && !ReferenceEquals(c._worldCamera, camera)))
                continue;
            c.Refresh();
            for (var u = 0; u < c._unitsUsed; u++)
                into.Add(c.Units[u]);
        }
        StableSort.Sort(into, static (a, b) => a.SortingOrder > b.SortingOrder);
    }

    /// <summary>Brings a root canvas up to date: its size, its layout and its geometry. Does nothing when nothing changed.</summary>
    public void Refresh()
    {
        if (!IsRootCanvas)
        {
            RootCanvas.Refresh();
            return;
        }
        FitToScreen();
        if (!_dirty)
            return;
        _rebuilding = true;
        try
        {
            LayoutSystem.Run(Transform);
            RebuildGeometry();
        }
        finally
        {
            _rebuilding = false;
            _dirty = _dirtyAfterRebuild;
            _dirtyAfterRebuild = false;
        }
    }

    /// <summary>Runs a pending layout (sizes and places rectangles) without rebuilding the geometry yet.</summary>
    public void EnsureLayout()
    {
        if (!IsRootCanvas)
        {
            RootCanvas.EnsureLayout();
            return;
        }
        FitToScreen();
        if (!_dirty || _rebuilding)
            return;
        _rebuilding = true;
        try
        {
            LayoutSystem.Run(Transform);
        }
        finally
        {
            _rebuilding = false;
        }
    }

    /// <summary>The pixel size of what this root canvas covers.</summary>
    internal Vector2 TargetPixelSize()
    {
        if (EffectiveRenderMode == CanvasRenderMode.ScreenSpaceCamera)
        {
            var r = _worldCamera!.PixelRect;
            return new Vector2(r.Width, r.Height);
        }
        return new Vector2(Screen.Width, Screen.Height);
    }

    private void FitToScreen()
    {
        if (Transform is not RectTransform rt)
            return;
        var size = TargetPixelSize();
        var scaler = SceneObject.GetComponent<CanvasScaler>();
        var scale = scaler is not null && scaler.Enabled ? scaler.ComputeScaleFactor(size) : 1f;
        if (!(scale > 0f))
            scale = 1f;
        var camera = EffectiveRenderMode == CanvasRenderMode.ScreenSpaceCamera ? _worldCamera : null;
        Vector3 position;
        Quaternion rotation;
        float worldScale;
        if (camera is not null)
        {
            var ct = camera.Transform;
            var d = _planeDistance;
            var worldHeight = camera.Orthographic ? 2f * camera.OrthographicSize : 2f * d * MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
            worldScale = size.Y > 0 ? worldHeight / size.Y * scale : scale;
            position = ct.Position + ct.Forward * d;
            rotation = ct.Rotation;
        }
        else
        {
            worldScale = scale;
            position = new Vector3(size.X * 0.5f, size.Y * 0.5f, 0f);
            rotation = Quaternion.Identity;
        }
        var units = size / scale;
        if (size == _screenSize && scale == _scaleFactor && rt.Transform.LocalPosition == position && rt.LocalRotation == rotation
            && rt.LocalScale.X == worldScale && rt.SizeDelta == units)
            return;
        _screenSize = size;
        _scaleFactor = scale;
        rt.SetLayout(Vector2.Zero, Vector2.Zero, Vector2.Zero, units, new Vector2(0.5f, 0.5f));
        rt.LocalRotation = rotation;
        rt.LocalScale = new Vector3(worldScale, worldScale, worldScale);
        rt.LocalPosition = position;
        _dirty = true;
    }

    private void RebuildGeometry()
    {
        _unitsUsed = 0;
        var rootInverse = Transform.WorldToLocalMatrix;
        var unit = NextUnit(this);
        var context = new CanvasBuildContext(this, rootInverse, GraphicsSettings.ColorSpace == ColorSpace.Linear);
        context.Walk(SceneObject, unit, 1f, default, clipped: false, isRoot: true);
        for (var i = 0; i < _unitsUsed; i++)
            Units[i].Finish();
    }

    internal CanvasDrawUnit NextUnit(Canvas owner)
    {
        if (_unitsUsed == Units.Count)
            Units.Add(new CanvasDrawUnit());
        var unit = Units[_unitsUsed++];
        unit.Begin(owner, this, _unitsUsed - 1);
        return unit;
    }

    /// <summary>How many draw units the last rebuild made (this canvas and its nested overriding ones).</summary>
    internal int UnitCount => _unitsUsed;
}
