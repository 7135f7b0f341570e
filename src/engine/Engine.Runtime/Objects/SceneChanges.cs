namespace Engine;

/// <summary>
/// Counts changes to what per-frame scene walks derive from objects: a transform's pose or parent, an object's
/// active state or layer, a behaviour's enabled state, a destroy (and, noted by the renderers, their materials and
/// property blocks). Unchanged since a walk means everything of that kind it read is still the same, so it may reuse
/// what it derived from them (main thread).
/// </summary>
internal static class SceneChanges
{
    public static int Count { get; private set; }

    public static void Note() => Count++;
}
