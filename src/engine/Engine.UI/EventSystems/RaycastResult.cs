using System.Numerics;

namespace Engine.UI;

/// <summary>One object under the pointer, with what is needed to order hits: the top-most first.</summary>
public struct RaycastResult
{
    public SceneObject? SceneObject;
    public BaseRaycaster? Module;
    public Graphic? Graphic;

    /// <summary>The canvas's sorting order.</summary>
    public int SortingOrder;

    /// <summary>The place in its canvas's draw order; later draws are on top.</summary>
    public int Depth;

    /// <summary>Among equal sorting orders, the canvas drawn later (enabled later) is on top.</summary>
    public int DrawOrder;

    /// <summary>Overlay canvases are above camera canvases.</summary>
    public int RenderModePriority;

    public float Distance;
    public Vector2 ScreenPosition;
    public Vector3 WorldPosition;

    public readonly bool IsValid => SceneObject is not null && Module is not null;

    public void Clear() => this = default;

    public override readonly string ToString() => SceneObject is null ? "(none)" : $"{SceneObject.Name} (order {SortingOrder}, depth {Depth})";
}
