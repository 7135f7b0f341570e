using System.Numerics;

namespace Engine;

/// <summary>
/// Ray casts, sphere casts and overlaps against the world's collision shapes (main thread). Layer masks select
/// object layers; <c>ignore</c> skips the colliders of one hierarchy (a caster's own body).
/// </summary>
public static class Physics
{
    /// <summary>Every layer but "Ignore Raycast".</summary>
    public const int DefaultRaycastLayers = ~(1 << 2);

    public const int AllLayers = ~0;

    internal static CollisionIndex Index => World.Current.Collision;

    /// <summary>Joins a shape that is not a collider component (a terrain, a world's ground) to the index.</summary>
    public static void Add(ICollisionShape shape) => Index.Add(shape ?? throw new ArgumentNullException(nameof(shape)));

    public static void Remove(ICollisionShape shape) => Index.Remove(shape ?? throw new ArgumentNullException(nameof(shape)));

    /// <summary>Tells the index that a shape added with <see cref="Add"/> moved or changed its bounds.</summary>
    public static void Moved(ICollisionShape shape) => Index.Moved(shape ?? throw new ArgumentNullException(nameof(shape)));

    public static bool Contains(ICollisionShape shape) => Index.Contains(shape);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, Transform? ignore = null) =>
        Index.Raycast(origin, direction, maxDistance, layerMask, ignore, out hit);

    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, Transform? ignore = null) =>
        Index.SphereCast(origin, radius, direction, maxDistance, layerMask, ignore, out hit);

    /// <summary>Adds to <paramref name="results"/> the shapes that overlap the sphere; returns how many it added.</summary>
    public static int OverlapSphere(Vector3 centre, float radius, List<ICollisionShape> results, int layerMask = AllLayers, Transform? ignore = null)
    {
        ArgumentNullException.ThrowIfNull(results);
        var start = results.Count;
        Index.Overlapping(CollisionBounds.FromCentre(centre, new Vector3(radius)), layerMask, ignore, results);
        var w = start;
        for (var i = start; i < results.Count; i++)
        {
            if (results[i].SphereContact(centre, radius, out _, out _))
                results[w++] = results[i];
        }
        results.RemoveRange(w, results.Count - w);
        return w - start;
    }

    /// <summary>Adds the shapes whose bounds meet the box (no exact test); for controllers gathering what is near.</summary>
    internal static void Near(CollisionBounds box, int layerMask, Transform? ignore, List<ICollisionShape> results) =>
        Index.Overlapping(box, layerMask, ignore, results);
}
