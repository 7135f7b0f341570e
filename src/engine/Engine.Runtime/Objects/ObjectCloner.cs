/*
 * Copies a hierarchy in two passes. CopyTree first builds the new objects and components and
 * records each original with its copy; Clone then walks those pairs to copy poses and authored
 * fields, so a reference into the tree can be redirected to its copy. Naming, parenting and
 * placement follow, and activation comes last, once the tree is complete.
 */
using System.Numerics;

namespace Engine;

/// <summary>Deep copies of scene object hierarchies: live copies of templates and objects, and template captures.</summary>
internal static class ObjectCloner
{
    // The copy's bookkeeping is kept for the next copy: a scene load instantiates thousands of objects, each with a
    // map and a list of its own otherwise. A copy made inside another (a component's clone hook) gets its own.
    [ThreadStatic]
    private static Dictionary<EngineObject, EngineObject>? t_map;
    [ThreadStatic]
    private static List<(Component From, Component To)>? t_pairs;
    [ThreadStatic]
    private static bool t_inUse;

    public static SceneObject Clone(SceneObject original, Transform? parent, bool worldPositionStays, Vector3? position,
        Quaternion? rotation, Dictionary<EngineObject, EngineObject>? map = null, bool toPrototype = false)
    {
        if (original.IsDestroyed)
            throw new ArgumentException($"Cannot copy the destroyed object '{original.Name}'.", nameof(original));
        var world = World.Current;
        // A map passed in by the caller stays filled afterwards; the finally block clears just the
        // shared one.
        var scratch = map is null && !t_inUse;
        if (scratch)
        {
            t_inUse = true;
            map = t_map ??= new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        }
        else
            map ??= new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var pairs = scratch ? t_pairs ??= new List<(Component From, Component To)>() : new List<(Component From, Component To)>();
        world.SuspendActivation();
        SceneObject root;
        try
        {
            root = CopyTree(original, null, toPrototype, map, pairs);
            // Starts only when the map is complete, so a field of the first component can already
            // point at the copy of the last.
            foreach (var (from, to) in pairs)
            {
                if (from is Transform ft)
                    ft.CopyTo((Transform)to);
                SerializedFields.Copy(from, to, map);
                // A hook that throws is logged, and the remaining pairs are still copied.
                try
                {
                    to.OnCloned(from);
                }
                catch (Exception e)
                {
                    EngineLog.LogException(e);
                }
            }
            if (!toPrototype)
                root.Name = original.Name + "(Clone)";
            if (parent is not null)
            {
                root.Transform.SetParentForClone(parent);
                // The copy already has the original's local pose, so this is needed only to keep
                // the world position and rotation under another parent. Scale stays local.
                if (worldPositionStays && !original.IsPrototype)
                {
                    root.Transform.Position = original.Transform.Position;
                    root.Transform.Rotation = original.Transform.Rotation;
                }
            }
            else if (!toPrototype)
                world.AddRoot(root, world.SceneForNewObjects);
            // These are world values, so they are set after parenting and override the pose chosen
            // above.
            if (position is { } p)
                root.Transform.Position = p;
            if (rotation is { } r)
                root.Transform.Rotation = r;
            // CopyTo and SetParentForClone notify nobody; this one call marks the whole copied
            // tree.
            root.Transform.MarkWorldDirty();
        }
        finally
        {
            if (scratch)
            {
                map.Clear();
                pairs.Clear();
                t_inUse = false;
            }
            world.ResumeActivation();
        }
        if (!toPrototype && !world.ActivationSuspended && root.ActiveInHierarchy)
            world.ActivateTree(root);
        return root;
    }

    private static SceneObject CopyTree(SceneObject source, SceneObject? parent, bool prototype,
        Dictionary<EngineObject, EngineObject> map, List<(Component, Component)> pairs)
    {
        // registerRoot is off because Clone decides where the root goes and the other copies get a
        // parent below.
        var copy = new SceneObject(source.Name, source.Transform.GetType(), prototype, registerRoot: false)
        {
            Tag = source.Tag,
            Layer = source.Layer,
            HideInHierarchy = source.HideInHierarchy,
        };
        copy.SetActiveSelfSilently(source.ActiveSelf);
        map[source] = copy;
        map[source.Transform] = copy.Transform;
        pairs.Add((source.Transform, copy.Transform));
        if (parent is not null)
            copy.Transform.SetParentForClone(parent.Transform);
        foreach (var c in source.ComponentList)
        {
            // The constructor has already made the transform, with the source's transform type. A
            // destroyed component gets no map entry here.
            if (c is Transform || c.IsDestroyed)
                continue;
            var clone = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            // Field copying stops below Behaviour, so its enabled state has to be carried over by
            // hand.
            if (c is Behaviour b)
                ((Behaviour)clone).SetEnabledSilently(b.Enabled);
            copy.AddClonedComponent(clone);
            map[c] = clone;
            pairs.Add((c, clone));
        }
        foreach (var child in source.Transform.Children)
            CopyTree(child.SceneObject, copy, prototype, map, pairs);
        return copy;
    }
}
