using Engine;

namespace ZK_Terrain;

/// <summary>
/// A placed kind's root objects: the root the loader made for the kind (picked up on first use, as the loader
/// knows no kinds) and the per-type roots below it, one child named after each type.
/// </summary>
public static class TerrainKindRoots
{
    /// <summary>The kind's root, cached in <paramref name="root"/> once the loader has made it.</summary>
    public static SceneObject? Root(ref SceneObject? root, string name)
    {
        if (!root.IsAlive() && TerrainLoader.s_roots.TryGetValue(name, out var r) && r.IsAlive())
            root = r;
        return root.IsAlive() ? root : null;
    }

    /// <summary>The root of one type: the child of that name, made under the kind's root when missing (unless <paramref name="create"/> is off).</summary>
    public static SceneObject? TypeRoot(SceneObject?[] roots, int type, SceneObject? root, string name, bool create = true)
    {
        if ((uint)type >= (uint)roots.Length)
            return null;
        if (!roots[type].IsAlive())
            roots[type] = root is null ? null : create ? TerrainUtil.FindorCreateGO(root, name) : find(root, name);
        return roots[type].IsAlive() ? roots[type] : null;
    }

    private static SceneObject? find(SceneObject root, string name)
    {
        var tr = root.Transform;
        for (var i = 0; i < tr.ChildCount; i++)
        {
            if (tr.GetChild(i).SceneObject.Name == name)
                return tr.GetChild(i).SceneObject;
        }
        return null;
    }

    /// <summary>The group node of that name under the kind's root, made on first use.</summary>
    public static SceneObject Group(Dictionary<string, SceneObject> groups, SceneObject? root, string name)
    {
        if (groups.TryGetValue(name, out var go) && go.IsAlive())
            return go;
        go = TerrainUtil.NewGO(name, root);
        groups[name] = go;
        return go;
    }

    /// <summary>Destroys the group nodes, then the kind's root, and forgets them all.</summary>
    public static void Dispose(Dictionary<string, SceneObject> groups, ref SceneObject? root)
    {
        foreach (var go in groups.Values)
        {
            if (go.IsAlive())
                EngineObject.Destroy(go);
        }
        groups.Clear();
        if (root.IsAlive())
            EngineObject.Destroy(root);
        root = null;
    }

    /// <summary>Destroys the per-type roots from the last to the first, then the kind's root, and forgets them all.</summary>
    public static void Dispose(SceneObject?[] roots, ref SceneObject? root)
    {
        for (var i = roots.Length - 1; i >= 0; i--)
        {
            if (roots[i].IsAlive())
                EngineObject.Destroy(roots[i]);
            roots[i] = null;
        }
        if (root.IsAlive())
            EngineObject.Destroy(root);
        root = null;
    }
}
