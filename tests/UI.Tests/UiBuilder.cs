using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.UI;

namespace UI.Tests;

/// <summary>Small UI trees for tests: an overlay canvas, rectangles, images and buttons at given screen places.</summary>
public static class UiBuilder
{
    public static Canvas OverlayCanvas(string name = "Canvas", int sortingOrder = 0)
    {
        var obj = new SceneObject(name, typeof(RectTransform)) { Layer = Layers.NameToLayer("UI") };
        var canvas = obj.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        obj.AddComponent<GraphicRaycaster>();
        return canvas;
    }

    public static EventSystem EventSystem()
    {
        var obj = new SceneObject("EventSystem");
        var es = obj.AddComponent<EventSystem>();
        obj.AddComponent<StandaloneInputModule>();
        return es;
    }

    /// <summary>A rectangle at a centre and size in canvas units (for an unscaled overlay canvas, screen pixels), anchored at the lower left.</summary>
    public static RectTransform Rect(Transform parent, string name, Vector2 centre, Vector2 size)
    {
        var obj = new SceneObject(name, typeof(RectTransform));
        var rt = (RectTransform)obj.Transform;
        rt.SetParent(parent, false);
        rt.SetLayout(Vector2.Zero, Vector2.Zero, centre, size, new Vector2(0.5f, 0.5f));
        return rt;
    }

    public static Image Image(Transform parent, string name, Vector2 centre, Vector2 size, Color? color = null)
    {
        var image = Rect(parent, name, centre, size).SceneObject.AddComponent<Image>();
        image.Color = color ?? Color.White;
        return image;
    }

    public static Button Button(Transform parent, string name, Vector2 centre, Vector2 size)
    {
        var image = Image(parent, name, centre, size);
        return image.SceneObject.AddComponent<Button>();
    }

    /// <summary>The centre of a rectangle on the screen (pixels from the lower left) for an overlay canvas.</summary>
    public static Vector2 ScreenCentre(RectTransform rt) => new Vector2(rt.TransformPoint(new Vector3(rt.Rect.Center, 0f)).X, rt.TransformPoint(new Vector3(rt.Rect.Center, 0f)).Y);
}
