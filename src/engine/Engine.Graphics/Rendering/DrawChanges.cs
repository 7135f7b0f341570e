namespace Engine.Graphics;

/// <summary>
/// Counts changes to what a cull or a draw list derives from meshes and materials besides the scene: a mesh's box or
/// sub-mesh count, a material's shader, queue or instancing. Unchanged since a cull (and the scene's change count too)
/// means its visible list and the draw lists built from it still stand (main thread).
/// </summary>
internal static class DrawChanges
{
    public static int Count { get; private set; }

    public static void Note() => Count++;
}
