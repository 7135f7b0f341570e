namespace Engine.UI;

/// <summary>Finds the canvas a change belongs to and marks it for a rebuild before its next draw or raycast.</summary>
internal static class CanvasTracker
{
    public static void MarkDirty(Transform? t)
    {
        if (t is null || t.IsDestroyed)
            return;
        var obj = t.SceneObject;
        if (obj.IsPrototype)
            return;
        Canvas? top = null;
        for (var p = t; p is not null; p = p.Parent)
        {
            var c = p.SceneObject.GetComponent<Canvas>();
            if (c is not null)
                top = c;
        }
        top?.MarkLayoutDirty();
    }
}
