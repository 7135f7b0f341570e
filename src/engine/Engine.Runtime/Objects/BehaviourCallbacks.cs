/*
 * Reflects over a behaviour type when it is first requested and caches the flags by type, so later
 * instances share one result.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>Which per-frame callbacks a behaviour type overrides, so the loop only calls those.</summary>
internal sealed class BehaviourCallbacks
{
    private static readonly ConcurrentDictionary<Type, BehaviourCallbacks> s_cache = new();

    public bool Update { get; private init; }
    public bool LateUpdate { get; private init; }
    public bool FixedUpdate { get; private init; }
    public bool Focus { get; private init; }
    public bool Pause { get; private init; }
    public bool Quit { get; private init; }

    /// <summary>
    /// Racing threads may each build the flags, but GetOrAdd hands them the same stored instance.
    /// </summary>
    public static BehaviourCallbacks For(Type type) => s_cache.GetOrAdd(type, static t => new BehaviourCallbacks
    {
        Update = Overrides(t, "Update"),
        LateUpdate = Overrides(t, "LateUpdate"),
        FixedUpdate = Overrides(t, "FixedUpdate"),
        Focus = Overrides(t, "OnApplicationFocus", typeof(bool)),
        Pause = Overrides(t, "OnApplicationPause", typeof(bool)),
        Quit = Overrides(t, "OnApplicationQuit"),
    });

    private static bool Overrides(Type type, string name, params Type[] args)
    {
        var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, null, args, null);
        // The base definition must be Behaviour's own virtual, so a method hiding it with "new"
        // gives false; an override inherited from an intermediate class still gives true.
        return method is not null && method.GetBaseDefinition().DeclaringType == typeof(Behaviour) && method.DeclaringType != typeof(Behaviour);
    }
}
