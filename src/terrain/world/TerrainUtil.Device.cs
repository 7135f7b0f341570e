using System.Numerics;
using Engine;

namespace ZK_Terrain;

/// <summary>Device classes, the low-asset table, frame budgets, load choice by distance and scene-object helpers.</summary>
public static partial class TerrainUtil
{
    /// <summary>Every renderer of <paramref name="go"/> and its descendants, inactive ones included, blends light probes or uses none.</summary>
    public static void ShowLightProbes(SceneObject? go, bool useLightProbes)
    {
        if (!go.IsAlive())
            return;
        foreach (var r in go.GetComponentsInChildren<Renderer>(true))
            r.LightProbeUsage = useLightProbes ? Engine.Graphics.LightProbeUsage.BlendProbes : Engine.Graphics.LightProbeUsage.Off;
    }

    /// <summary>Every renderer of <paramref name="go"/> and its descendants, inactive ones included, looks up light probes at <paramref name="probeAnchor"/> (none: at its own bounds).</summary>
    public static void SetLightProbeAnchor(SceneObject? go, Transform? probeAnchor)
    {
        if (!go.IsAlive())
            return;
        foreach (var r in go.GetComponentsInChildren<Renderer>(true))
            r.ProbeAnchor = probeAnchor;
    }

    public static int LowTag = 1;
    public static int LowestTag = 2;
    public static bool IsLowDevice;
    public static bool IsHighDevice;
    public static bool IsLowestDevice;
    public static bool IsInitSceneFlag;
    public static int ObjectInstancePerFrame = 5;

    private static readonly int MinFrameTickCount = 30;
    private static readonly int FrameTick = 2;
    private static readonly Dictionary<string, int> LowConfigs = new(StringComparer.Ordinal);

    /// <summary>False headless: nothing is drawn, so textures, lightmaps and probes are not asked for at all.</summary>
    public static bool LoadsTextures => !DeviceInfo.DrawsNothing;

    public static bool IsLowMemoryDevice => DeviceInfo.SystemMemorySize < 3097;

    public static bool IsInitTerrain() => IsInitSceneFlag;

    public static bool IsLowDeviceInitState() => IsInitSceneFlag && IsLowDevice;

    /// <summary>Sets the three device classes at once and tells the name caches.</summary>
    public static void SetDeviceClasses(bool low, bool high, bool lowest)
    {
        IsLowDevice = low;
        IsHighDevice = high;
        IsLowestDevice = lowest;
        TerrainSettings.ClearAssetNameCaches();
    }

    /// <summary>How many elements a scene tick finishes this frame: all up to 60 (or on a low device), else half, rounded up.</summary>
    public static int GetFrameTickCount(int maxCount)
    {
        if (IsLowDevice)
            return maxCount;
        if (MinFrameTickCount * FrameTick >= maxCount)
            return maxCount;
        return (int)MathF.Ceiling(maxCount / (float)FrameTick);
    }

    public static int CheckInitLoadObject(Action syncLoad, Action asyncLoad, float x, float z, float distance, bool isHouse)
    {
        if (!IsInitSceneFlag)
        {
            asyncLoad();
            return -1;
        }
        if (distance > 0)
        {
            if (CheckInitTerrainDistance(x, z, distance, out var d))
            {
                syncLoad();
                return -1;
            }
            var facade = TerrainResourceManager.Instance();
            var delay = isHouse ? facade.delayHouseLoader : facade.delayLoader;
            if (!delay.IsAlive())
            {
                // No delay loader installed: load now rather than lose the object.
                asyncLoad();
                return -1;
            }
            return delay!.AddDelayLoader(d, asyncLoad);
        }
        if (IsLowDevice)
            syncLoad();
        else
            asyncLoad();
        return -1;
    }

    public static int CheckInitLoadLightmap(Action syncLoad, Action asyncLoad)
    {
        if (IsInitSceneFlag)
            syncLoad();
        else
            asyncLoad();
        return -1;
    }

    /// <summary>Squared planar distance from the tracked position; true when strictly below distance squared. Without a loader the track is taken at the origin.</summary>
    public static bool CheckInitTerrainDistance(float x, float z, float distance, out float dist)
    {
        var sptb = TerrainLoader.s_terrainLoader.IsAlive() ? TerrainLoader.s_terrainLoader!.terrainLoadStrategy?.tsptb : null;
        var px = sptb?.posX ?? 0;
        var pz = sptb?.posZ ?? 0;
        dist = Distance(px, pz, x, z);
        return dist < distance * distance;
    }

    public static bool DisableObject(int tag)
    {
        if (tag == -1)
            return false;
        if (tag == LowTag)
            return IsLowDevice;
        if (tag == LowestTag)
            return IsLowestDevice;
        return false;
    }

    public static int IsDisabledInLowDevice(SceneObject go) => go.Tag switch
    {
        "DisableInLow" => LowTag,
        "DisableInLowest" => LowestTag,
        _ => -1,
    };

    /// <summary>Adds the pairs to the low-asset table; a key already present keeps its value and is logged (the copy goes on).</summary>
    public static void SetLowConfigs(Dictionary<string, int> config)
    {
        foreach (var (k, v) in config)
        {
            if (!LowConfigs.TryAdd(k, v))
                EngineLog.LogWarning("TerrainUtil.SetLowConfigs: duplicate key: " + k);
        }
        TerrainSettings.ClearAssetNameCaches();
    }

    public static void ClearLowConfigs()
    {
        LowConfigs.Clear();
        TerrainSettings.ClearAssetNameCaches();
    }

    public static bool IsLowConfigEmpty() => LowConfigs.Count == 0;

    public static bool HasLowConfig(string path) =>
        LowConfigs.ContainsKey(path.ToLowerInvariant().Replace("resourcesab/", "", StringComparison.Ordinal));

    public static SceneObject NewGO(string name, SceneObject? parent)
    {
        var go = new SceneObject(name);
        var tr = go.Transform;
        tr.LocalPosition = Vector3.Zero;
        tr.LocalRotation = Quaternion.Identity;
        tr.LocalScale = Vector3.One;
        if (parent is not null)
            tr.SetParent(parent.Transform, true);
        return go;
    }

    public static SceneObject FindorCreateGO(SceneObject? parent, string name)
    {
        if (parent is not null)
        {
            var found = findDeep(parent, name);
            if (found is not null)
                return found;
            var go = new SceneObject(name);
            go.Transform.SetParent(parent.Transform, false);
            go.Transform.LocalPosition = Vector3.Zero;
            go.Transform.LocalRotation = Quaternion.Identity;
            go.Transform.LocalScale = Vector3.One;
            go.Layer = parent.Layer;
            return go;
        }
        var top = SceneObject.Find(name);
        if (top is not null && top.ActiveInHierarchy && top.Transform.Parent is null)
            return top;
        return NewGO(name, null);
    }

    // Depth first, the object itself first, active objects only, exact name.
    private static SceneObject? findDeep(SceneObject go, string name)
    {
        if (!go.ActiveSelf)
            return null;
        if (string.Equals(go.Name, name, StringComparison.Ordinal))
            return go;
        var tr = go.Transform;
        for (var i = 0; i < tr.ChildCount; i++)
        {
            var r = findDeep(tr.GetChild(i).SceneObject, name);
            if (r is not null)
                return r;
        }
        return null;
    }

    public static float Distance(Vector3 pos1, Vector3 pos2) => Distance(pos1.X, pos1.Z, pos2.X, pos2.Z);

    public static float Distance(float x1, float z1, float x2, float z2) => (x1 - x2) * (x1 - x2) + (z1 - z2) * (z1 - z2);

    public static float Distance3(Vector3 pos1, Vector3 pos2) => Vector3.DistanceSquared(pos1, pos2);

    public static void DisposeWebRequest(WebRequest? www)
    {
        if (www is null)
            return;
        if (!www.IsDone)
            EngineLog.LogError("TerrainUtil.DisposeWebRequest: Dispose OndrelWebRequest while Undone !");
        www.Dispose();
    }
}
