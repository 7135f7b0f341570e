namespace Engine;

/// <summary>
/// Counts changes to what per-frame scene walks derive from objects: a transform's pose or parent, an object's
/// active state or layer, a behaviour's enabled state, a destroy (and, noted by the renderers, their materials and
/// property blocks). Unchanged since a walk means everything of that kind it read is still the same, so it may reuse
/// what it derived from them (main thread).
/// </summary>
internal static class SceneChanges
{
    /// <summary>Every change, poses included.</summary>
    public static int Count { get; private set; }

    /// <summary>
    /// Every change but a transform's pose: while it stands, what a walk read of each object other than its world
    /// matrix (active and enabled states, layers, materials, parents) still holds, and a moved transform shows in
    /// its own <see cref="Transform.Version"/>.
    /// </summary>
    public static int Structure { get; private set; }

    public static void Note()
    {
        Count++;
        Structure++;
    }

    /// <summary>A transform's world pose changed (and nothing else).</summary>
    public static void NoteMove() => Count++;
}
