using Engine;

namespace ZK_Terrain;

/// <summary>
/// Bridge to the application's asset-bundle manager for the one terrain fallback. The terrain sits below that
/// manager, so the client installs the two calls at start-up.
/// </summary>
public static class TerrainResourceHelper
{
    public static Func<string, Type, EngineObject?>? s_load;
    public static Action<string>? s_releaseBundle;

    public static string ParseAssetPath(string path)
    {
        var p = path.ToLowerInvariant();
        var dot = p.LastIndexOf('.');
        if (dot < 0)
            EngineLog.LogError("Path: [" + p + "] a:" + TerrainResourceManager.s_pathResourceAB);
        else
            p = p[..dot];
        return TerrainResourceManager.s_pathResourceAB.Length == 0 ? p : p.Replace(TerrainResourceManager.s_pathResourceAB, "", StringComparison.Ordinal);
    }

    public static void Load<T>(string path, Action<T?>? action) where T : EngineObject
    {
        var r = s_load?.Invoke(path, typeof(T)) as T;
        action?.Invoke(r);
    }

    public static void UnloadRes(string path) => s_releaseBundle?.Invoke(ParseAssetPath(path));
}
