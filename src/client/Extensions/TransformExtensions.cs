using Engine;

/// <summary>Hierarchy helpers on transforms.</summary>
public static class TransformExtensions
{
    public static List<Transform> GetAllChild(this Transform t) => GetAllChild(t, true);

    /// <summary>The direct children in hierarchy order; inactive ones are always included.</summary>
    public static List<Transform> GetAllChild(this Transform t, bool includeInactive)
    {
        var children = new List<Transform>(t.ChildCount);
        for (var i = 0; i < t.ChildCount; i++)
            children.Add(t.GetChild(i));
        return children;
    }

    /// <summary>The names from the root down to <paramref name="t"/>, joined with "/".</summary>
    public static string GetFullPath(this Transform t)
    {
        var names = new List<string>();
        for (var cur = t; cur is not null; cur = cur.Parent)
            names.Add(cur.SceneObject.Name);
        names.Reverse();
        return string.Join('/', names);
    }
}
