namespace Quillmoor.AssetBundleManager.Runtime;

/// <summary>
/// The shell's way to the asset-bundle manager: synchronous loads by path and releases. The shell cannot see the
/// manager itself (it lies above the shell), so the manager installs itself here once it has started. Until then
/// every call fails as the uninitialised manager does.
/// </summary>
public static class AssetBundleAccess
{
    private static volatile IAssetBundleBackend? s_backend;

    public static bool IsInitialize() => s_backend is not null;

    public static void Initialize(IAssetBundleBackend backend)
    {
        ArgumentNullException.ThrowIfNull(backend);
        s_backend = backend;
    }

    /// <summary>Back to uninitialised when the given backend is the installed one (its manager is gone).</summary>
    public static void Uninstall(IAssetBundleBackend backend)
    {
        if (ReferenceEquals(s_backend, backend))
            s_backend = null;
    }

    public static T? Load<T>(string path) where T : class => Backend("Load<T>").Load(path, typeof(T)) as T;

    public static void Release(string path) => Backend("Release path").Release(path);

    /// <summary>Back to the uninitialised state, for tests.</summary>
    internal static void ResetForTests() => s_backend = null;

    private static IAssetBundleBackend Backend(string method)
    {
        // Callers of the manager have always seen this error, by type and text, before it is initialised.
#pragma warning disable CA2201
        return s_backend ?? throw new NullReferenceException(
            "Your want to use \"AssetBuildManager\" that not initialized ! Call method :  \"" + method + "\" .");
#pragma warning restore CA2201
    }
}
