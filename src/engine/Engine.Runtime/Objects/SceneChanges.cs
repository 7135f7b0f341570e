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

    // The transforms whose world pose changed, in order, so a walk that kept what it read can refresh just those.
    // Bounded: a reader that fell further behind than the log reaches reads everything again.
    private const int MaxMoves = 4096;
    private static readonly List<Transform> s_moved = new();
    private static int s_movedBase;

    /// <summary>How many moves were ever logged: a reader's place in the log.</summary>
    public static int MovesLogged => s_movedBase + s_moved.Count;

    /// <summary>A transform's world pose changed (and nothing else).</summary>
    public static void NoteMove(Transform moved)
    {
        Count++;
        if (s_moved.Count == MaxMoves)
        {
            s_movedBase += s_moved.Count;
            s_moved.Clear();
        }
        s_moved.Add(moved);
    }

    /// <summary>The transforms moved since <paramref name="place"/> (a former <see cref="MovesLogged"/>); false when the log no longer reaches back there.</summary>
    public static bool MovedSince(int place, out ReadOnlySpan<Transform> moved)
    {
        moved = default;
        if (place < s_movedBase || place > MovesLogged)
            return false;
        moved = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(s_moved)[(place - s_movedBase)..];
        return true;
    }
}
