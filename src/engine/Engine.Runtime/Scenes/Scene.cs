namespace Engine;

/// <summary>A loaded scene: a name and its root objects, in order.</summary>
public sealed class Scene
{
    private static int s_nextHandle;

    internal readonly SceneRootList Roots = new();

    internal Scene(string name, bool persistent = false)
    {
        Name = name;
        IsPersistentScene = persistent;
        Handle = Interlocked.Increment(ref s_nextHandle);
    }

    public string Name { get; }

    public int Handle { get; }

    /// <summary>The scene that holds objects kept across single-mode loads.</summary>
    public bool IsPersistentScene { get; }

    public bool IsLoaded { get; internal set; }

    /// <summary>The empty scene objects live in before any scene is loaded; its end raises no event.</summary>
    internal bool IsPlaceholder { get; init; }

    public int RootCount => Roots.Count;

    public SceneObject[] GetRootObjects() => Roots.ToArray();

    public override string ToString() => Name;
}
