/*
 * Answers document asset references from bundles. Enter installs the resolver and pushes a bundle
 * on the calling thread's stack; Resolve reads the top of that stack, and disposing the returned
 * Scope pops it. The fallback and the installed delegate are shared by all threads, the stack is
 * not.
 */
namespace Engine;

/// <summary>
/// Plugs loaded bundles into document asset references ({"$asset": path}): while a bundle decodes an asset or
/// builds a scene, that bundle and its dependencies are searched first, then every loaded bundle, then whatever
/// resolved references before (the built-in resources by default).
/// </summary>
internal static class BundleAssetResolver
{
    [ThreadStatic]
    private static List<AssetBundle>? t_scope;

    /// <summary>
    /// Held in one field so that Install and Resolve can recognise the resolver by reference.
    /// </summary>
    private static readonly Func<string, Type, EngineObject?> s_resolve = Resolve;
    private static Func<string, Type, EngineObject?>? s_fallback;

    public static void Install()
    {
        var current = ObjectDocument.AssetResolver;
        if (ReferenceEquals(current, s_resolve))
            return;
        // Saved before the swap, so a lookup through the new resolver finds its fallback. A
        // resolver set by other code later becomes the fallback at the next Install.
        s_fallback = current;
        ObjectDocument.AssetResolver = s_resolve;
    }

    public static Scope Enter(AssetBundle bundle)
    {
        Install();
        (t_scope ??= new List<AssetBundle>()).Add(bundle);
        return new Scope();
    }

    private static EngineObject? Resolve(string path, Type type)
    {
        var tried = new List<AssetBundle>(4);
        if (t_scope is { Count: > 0 } scope)
        {
            var current = scope[^1];
            if (TryIn(current, path, type, tried) is { } own)
                return own;
            foreach (var depName in current.Dependencies)
            {
                if (AssetBundle.FindLoaded(depName) is { } dep && TryIn(dep, path, type, tried) is { } found)
                    return found;
            }
        }
        foreach (var bundle in AssetBundle.LoadedBundles)
        {
            if (TryIn(bundle, path, type, tried) is { } found)
                return found;
        }
        var fallback = s_fallback;
        return fallback is null || ReferenceEquals(fallback, s_resolve) ? null : fallback(path, type);
    }

    private static EngineObject? TryIn(AssetBundle bundle, string path, Type type, List<AssetBundle> tried)
    {
        if (tried.Contains(bundle))
            return null;
        // Noted before the test, so a bundle that is both a dependency and in the loaded list is
        // asked once per lookup.
        tried.Add(bundle);
        return bundle.IsLoaded && bundle.Contains(path) ? bundle.LoadAsset(path, type) : null;
    }

    public readonly struct Scope : IDisposable
    {
        /// <summary>
        /// Removes the last entry whichever bundle it is, so scopes must end in reverse order, on
        /// the thread that entered them.
        /// </summary>
        public void Dispose()
        {
            var s = t_scope;
            if (s is { Count: > 0 })
                s.RemoveAt(s.Count - 1);
        }
    }
}
