using System.Numerics;
using Engine;
using Engine.UI;

namespace Client;

/// <summary>
/// Base of every launcher window: made from a UI template among the built-in resources and placed under one of the
/// launcher's layers. Listeners are attached on creation and detached on destruction.
/// </summary>
public class SimpleBaseUI : Behaviour
{
    /// <summary>The launcher canvas used when a window is created without a parent.</summary>
    public const string DefaultParentPath = "AppStart/RootUI/UICanvas";

    /// <summary>Invoked when the window closes.</summary>
    public Action? CloseDelegate;

    private bool _disposed;
    private bool _closing;

    protected override void Awake()
    {
        InitUI();
        ConfigListeners();
    }

    protected virtual void InitUI()
    {
    }

    protected override void Start() => InitContent();

    protected virtual void InitContent()
    {
    }

    protected virtual void ConfigListeners()
    {
    }

    protected virtual void RemoveListeners()
    {
    }

    protected virtual void OnDispose()
    {
    }

    /// <summary>Runs the close callback, then destroys the window.</summary>
    public virtual void Close()
    {
        // A second press in the frame before the window goes (a button and the back key) must not run the close callback again.
        if (_closing || !this.IsAlive())
            return;
        _closing = true;
        CloseDelegate?.Invoke();
        if (this.IsAlive())
            Destroy(SceneObject);
    }

    /// <summary>True once <see cref="Close"/> has started to take the window away.</summary>
    public bool IsClosing => _closing;

    public virtual bool CanCloseByAndroidBack() => true;

    public virtual void OnAndroidBackClick()
    {
    }

    protected override void OnDestroy()
    {
        if (_disposed)
            return;
        _disposed = true;
        RemoveListeners();
        OnDispose();
    }

    /// <summary>Creates a window from the template <paramref name="key"/> under <paramref name="parent"/> (the launcher canvas when none).</summary>
    public static T? Instantiate<T>(string key, SceneObject? parent, Vector3 position) where T : class
    {
        parent ??= SceneObject.Find(DefaultParentPath);
        var template = Resources.Load<Template>(key);
        if (template is null)
        {
            EngineLog.LogError($"Launcher window template '{key}' was not found.");
            return null;
        }
        var copy = EngineObject.Instantiate(template, parent?.Transform);
        copy.Name = template.Root.Name;
        copy.Transform.LocalPosition = position;
        copy.Transform.LocalRotation = Quaternion.Identity;
        copy.Transform.LocalScale = Vector3.One;
        var component = copy.GetComponent<T>();
        if (component is null)
            EngineLog.LogError($"Launcher window template '{key}' has no {typeof(T).Name}.");
        return component;
    }

    /// <summary>The component on the child at the "/"-separated <paramref name="path"/> below this window.</summary>
    public T? FetchComponent<T>(string path) where T : class => Transform.Find(path)?.SceneObject.GetComponent<T>();

    /// <summary>Resizes a rectangle about its pivot.</summary>
    public static void SetSize(RectTransform rect, Vector2 size)
    {
        var d = size - rect.Size;
        var pivot = rect.Pivot;
        rect.OffsetMin -= new Vector2(d.X * pivot.X, d.Y * pivot.Y);
        rect.OffsetMax += new Vector2(d.X * (1f - pivot.X), d.Y * (1f - pivot.Y));
    }

    public static void SetWidth(RectTransform rect, float width) => SetSize(rect, new Vector2(width, rect.Size.Y));

    public static void SetHeight(RectTransform rect, float height) => SetSize(rect, new Vector2(rect.Size.X, height));

    public static Vector2 GetSize(RectTransform rect) => rect.Size;

    public static float GetWidth(RectTransform rect) => rect.Size.X;

    public static float GetHeight(RectTransform rect) => rect.Size.Y;

    /// <summary>Gives the window's parent its own sorted canvas (and a raycaster when asked) and moves it to the engine layer <paramref name="layer"/>.</summary>
    public void SwitchToLayer(int layer, bool ray)
    {
        var parent = Transform.Parent?.SceneObject;
        if (parent is null)
            return;
        var canvas = parent.GetOrAddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortingOrder = layer;
        if (ray)
        {
            var raycaster = parent.GetOrAddComponent<GraphicRaycaster>();
            raycaster.IgnoreReversedGraphics = true;
            raycaster.BlockingObjects = BlockingObjects.None;
        }
        SetLayerRecursive(parent.Transform, layer);
    }

    /// <summary>Stretches a window over its parent.</summary>
    public static void Stretch(SceneObject window)
    {
        if (window.Transform is not RectTransform rect)
            return;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.AnchoredPosition = Vector2.Zero;
        rect.SizeDelta = Vector2.Zero;
    }

    private static void SetLayerRecursive(Transform t, int layer)
    {
        t.SceneObject.Layer = layer;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            if (child.SceneObject.ActiveSelf)
                SetLayerRecursive(child, layer);
        }
    }
}
