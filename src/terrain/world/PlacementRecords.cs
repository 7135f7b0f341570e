/*
 * Holds the plain data records of what is placed in the terrain and derives their asset paths from
 * the stored fields. Static objects, houses, house items and masses pass their name and a path
 * builder to TerrainSettings.CachedAssetName, together with a static dictionary of their own
 * class. Movable objects and waters join prefix and name at each call, and a reflection probe
 * builds its path from its world and chunk. For prefabs the path grows in steps: base path, then
 * the prefab suffix, then the assets prefix in front. Masses and water records are groups that
 * hold the list of their placed units.
 */
using System.Numerics;
using System.Text.Json.Serialization;

namespace ZK_Terrain;

/// <summary>The level-of-detail information of a template: whether it has one child per level, and their names.</summary>
[Serializable]
public sealed class ItemInfoConfig : ICloneable
{
    public bool isHaveLod;
    public List<string> listLods = new();

    /// <summary>
    /// Copies the list as well as the flag, so adding or removing a level name in the clone leaves
    /// the source alone. The strings can be shared because they are immutable. A null listLods
    /// makes the List constructor throw.
    /// </summary>
    public ItemInfoConfig Clone() => new() { isHaveLod = isHaveLod, listLods = new List<string>(listLods) };

    object ICloneable.Clone() => Clone();
}

/// <summary>A baked lightmap record of one mesh renderer below a placed copy's root.</summary>
[Serializable]
public sealed class TerrainMeshLightMap
{
    public string? meshName;
    public int lightmapIndex;
    public Vector4 lightmapScaleOffset;
}

/// <summary>The asset names of one lightmap's direction, colour and shadow-mask textures; empty means absent.</summary>
[Serializable]
public sealed class LightMapTexturePath
{
    public string? lightmapDirPath;
    public string? lightmapColorPath;
    public string? shadowmaskPath;
}

[Serializable]
public sealed class TerrainStaticObjectConfig
{
    /// <summary>
    /// Static, so the records of this class share one cache however many chunks are loaded. The
    /// ordinal comparer keeps names that differ only in case as separate entries.
    /// </summary>
    public static readonly Dictionary<string, string> AssetNameData = new(StringComparer.Ordinal);

    /// <summary>
    /// Stored as a byte and cast back to TerrainStaticObjectType when the folder name is built.
    /// Renumbering that enum would send records already saved to another folder.
    /// </summary>
    public byte type;
    public string? name;
    public int sceneX;
    public int sceneZ;
    public int blockX;
    public int blockZ;
    /// <summary>
    /// Takes the disableLowDevice argument when TerrainChunkConfig builds the record from single
    /// values; otherwise it stays at -1.
    /// </summary>
    public int tag = -1;
    /// <summary>
    /// The methods of TerrainChunkConfig that build records from single values set neither layer,
    /// so such records load and unload with the Scene layer unless the caller changes them
    /// afterwards.
    /// </summary>
    public TerrainLoaderLayerType typeLoad = TerrainLoaderLayerType.Scene;
    public TerrainLoaderLayerType typeUnload = TerrainLoaderLayerType.Scene;
    public Vector3 vPos;
    public Vector3 vRot;
    /// <summary>
    /// Starts at one because a default Vector3 is zero, which would shrink a copy to nothing when
    /// no scale is given.
    /// </summary>
    public Vector3 vScale = Vector3.One;
    public List<TerrainMeshLightMap> listLightMap = new();
    public ItemInfoConfig iicf = new();

    /// <summary>
    /// Derived from type and name, so it is kept out of the JSON; storing it would add a second
    /// value that could disagree with those fields.
    /// </summary>
    [JsonIgnore]
    public string AssetName => TerrainSettings.CachedAssetName(AssetNameData, name, GetPrefabBaseName);

    /// <summary>
    /// Handed to CachedAssetName as a delegate, so the string is only put together when that method
    /// asks for it. The kind name forms the folder between the prefix and the record's name.
    /// </summary>
    public string GetPrefabBaseName() => TerrainSettings.s_pathPrefabStaticObject + TerrainSettings.KindName((TerrainStaticObjectType)type) + "/" + name;

    public string GetPathPrefabBase() => AssetName;

    public string GetPathPrefab() => AssetName + TerrainSettings.s_namePrefabSuffix;

    public string GetPathAssets() => TerrainSettings.s_pathAssets + GetPathPrefab();
}

[Serializable]
public sealed class TerrainHouseObjectConfig
{
    /// <summary>
    /// Kept apart from the static objects' cache, so a house and a static object of the same name
    /// each keep their own path.
    /// </summary>
    public static readonly Dictionary<string, string> AssetNameData = new(StringComparer.Ordinal);

    public byte type;
    public string? name;
    public int sceneX;
    public int sceneZ;
    public int blockX;
    public int blockZ;
    public TerrainLoaderLayerType typeLoad = TerrainLoaderLayerType.Scene;
    public TerrainLoaderLayerType typeUnload = TerrainLoaderLayerType.Scene;
    public Vector3 vPos;
    public Vector3 vRot;
    public Vector3 vScale = Vector3.One;
    public float radius;
    /// <summary>
    /// AddHouseObjectConfig in TerrainChunkConfig takes a radius but no detail radius, so a house
    /// made there keeps 8 until the caller sets another value.
    /// </summary>
    public float detailRadius = 8;
    public List<TerrainMeshLightMap> listLightMap = new();
    public ItemInfoConfig iicf = new();
    public List<TerrainHouseStaticObjectConfig> listStaticObject = new();
    public List<TerrainHouseStaticObjectConfig> listStaticObjectDetail = new();

    [JsonIgnore]
    public string AssetName => TerrainSettings.CachedAssetName(AssetNameData, name, GetPrefabBaseName);

    public string GetPrefabBaseName() => TerrainSettings.s_pathPrefabHuseObject + TerrainSettings.KindName((TerrainHouseObjectType)type) + "/" + name;

    public string GetPathPrefabBase() => AssetName;

    public string GetPathPrefab() => AssetName + TerrainSettings.s_namePrefabSuffix;

    public string GetPathAssets() => TerrainSettings.s_pathAssets + GetPathPrefab();

    /// <summary>
    /// Appends to listStaticObject. The item information and the lightmap list are stored by
    /// reference, so a caller that reuses one instance for several items makes them share later
    /// edits.
    /// </summary>
    public void AddStaticObjectConfig(TerrainStaticObjectType type, string name, Vector3 pos, Vector3 rot, Vector3 scale, int disableLowDevice,
        ItemInfoConfig iicf, List<TerrainMeshLightMap> listMeshLightMap) =>
        listStaticObject.Add(Item(type, name, pos, rot, scale, disableLowDevice, iicf, listMeshLightMap));

    /// <summary>
    /// Builds the same kind of item as AddStaticObjectConfig but files it in listStaticObjectDetail
    /// alone; code that must see the whole house has to walk both lists.
    /// </summary>
    public void AddStaticObjectDetailConfig(TerrainStaticObjectType type, string name, Vector3 pos, Vector3 rot, Vector3 scale, int disableLowDevice,
        ItemInfoConfig iicf, List<TerrainMeshLightMap> listMeshLightMap) =>
        listStaticObjectDetail.Add(Item(type, name, pos, rot, scale, disableLowDevice, iicf, listMeshLightMap));

    /// <summary>
    /// Both add methods build their items here, so a new item field needs to be filled in one place
    /// only. The tag parameter receives their disableLowDevice argument.
    /// </summary>
    private static TerrainHouseStaticObjectConfig Item(TerrainStaticObjectType type, string name, Vector3 pos, Vector3 rot, Vector3 scale, int tag,
        ItemInfoConfig iicf, List<TerrainMeshLightMap> listMeshLightMap) =>
        new() { type = (byte)type, name = name, vPos = pos, vRot = rot, vScale = scale, tag = tag, iicf = iicf, listLightMap = listMeshLightMap };
}

/// <summary>An item of a house; it uses its house's cells. Its type byte is read as a house kind for its folder.</summary>
[Serializable]
public sealed class TerrainHouseStaticObjectConfig
{
    public static readonly Dictionary<string, string> AssetNameData = new(StringComparer.Ordinal);

    public byte type;
    public string? name;
    public Vector3 vPos;
    public Vector3 vRot;
    public Vector3 vScale = Vector3.One;
    public int tag = -1;
    public List<TerrainMeshLightMap> listLightMap = new();
    public ItemInfoConfig iicf = new();

    [JsonIgnore]
    public string AssetName => TerrainSettings.CachedAssetName(AssetNameData, name, GetPrefabBaseName);

    public string GetPrefabBaseName() => TerrainSettings.s_pathPrefabHuseObject + TerrainSettings.KindName((TerrainHouseObjectType)type) + "/" + name;

    public string GetPathPrefabBase() => AssetName;

    public string GetPathPrefab() => AssetName + TerrainSettings.s_namePrefabSuffix;

    public string GetPathAssets() => TerrainSettings.s_pathAssets + GetPathPrefab();
}

/// <summary>
/// The type byte takes no part in the path: two movable objects with the same name resolve to the
/// same prefab even when their types differ.
/// </summary>
[Serializable]
public sealed class TerrainMovableObjectConfig
{
    public byte type;
    public string? name;
    public int blockX;
    public int blockZ;
    public ItemInfoConfig iicf = new();
    public TerrainLoaderLayerType typeLoad = TerrainLoaderLayerType.Scene;
    public TerrainLoaderLayerType typeUnload = TerrainLoaderLayerType.Scene;
    public Vector3 vPos;
    public Vector3 vRot;
    public Vector3 vScale = Vector3.One;

    /// <summary>
    /// Joined anew at each call, so a changed name shows at once. A null name adds nothing and
    /// leaves the bare prefix.
    /// </summary>
    public string GetPathPrefabBase() => TerrainSettings.s_pathPrefabEntity + name;

    public string GetPathPrefab() => GetPathPrefabBase() + TerrainSettings.s_namePrefabSuffix;

    public string GetPathAssets() => TerrainSettings.s_pathAssets + GetPathPrefab();
}

/// <summary>One group of copies of one masses template in one block.</summary>
[Serializable]
public sealed class TerrainMassesConfig
{
    public static readonly Dictionary<string, string> AssetNameData = new(StringComparer.Ordinal);

    public string? name;
    public int sceneX;
    public int sceneZ;
    public int blockX;
    public int blockZ;
    public ItemInfoConfig iicf = new();
    public TerrainLoaderLayerType typeLoad = TerrainLoaderLayerType.Scene;
    public TerrainLoaderLayerType typeUnload = TerrainLoaderLayerType.Scene;
    public List<TerrainMassesUnit> listMassesUnit = new();

    /// <summary>
    /// Static so that a path can be had from a template name without a group at hand. The name
    /// alone decides the path, so groups of one template in different blocks share a cache entry.
    /// </summary>
    public static string GetAssetName(string nameData) =>
        TerrainSettings.CachedAssetName(AssetNameData, nameData, () => TerrainSettings.s_pathPrefabMasses + nameData);

    public static string GetPathMassesPrefabBase(string name) => GetAssetName(name);

    /// <summary>
    /// The static helper takes a non-null string, so a missing name is passed on as an empty one.
    /// </summary>
    public string GetPathPrefabBase() => GetPathMassesPrefabBase(name ?? "");

    public string GetPathPrefab() => GetPathPrefabBase() + TerrainSettings.s_namePrefabSuffix;

    public string GetPathAssets() => TerrainSettings.s_pathAssets + GetPathPrefab();

    /// <summary>
    /// Returns the stored unit itself, not a copy, so the caller can finish it:
    /// TerrainChunkConfig.AddMassesUnit sets the tag this way, which would otherwise stay at -1.
    /// </summary>
    public TerrainMassesUnit AddMassesUnit(Vector3 pos, Vector3 rot, Vector3 scale, List<TerrainMeshLightMap> _listLightMap)
    {
        var u = new TerrainMassesUnit { vPos = pos, vRot = rot, vScale = scale, listLightMap = _listLightMap };
        listMassesUnit.Add(u);
        return u;
    }

    /// <summary>
    /// Matches by reference, since the unit class defines no equality: another unit with equal
    /// values is not removed, and an unknown one is ignored.
    /// </summary>
    public void RemoveMassesUnit(TerrainMassesUnit unit) => listMassesUnit.Remove(unit);

    public void RemoveAllMassesUnit() => listMassesUnit.Clear();
}

[Serializable]
public sealed class TerrainMassesUnit
{
    public Vector3 vPos;
    public Vector3 vRot;
    public Vector3 vScale = Vector3.One;
    public int tag = -1;
    public List<TerrainMeshLightMap> listLightMap = new();
}

[Serializable]
public sealed class TerrainWaterConfig
{
    public int idWater;
    public bool isGlobal;
    public string? name;
    /// <summary>
    /// TerrainChunkConfig.AddWaterUnit finds groups by name only and sets no block, so a group it
    /// creates stays at block 0, 0.
    /// </summary>
    public int blockX;
    public int blockZ;
    public TerrainLoaderLayerType typeLoad = TerrainLoaderLayerType.Scene;
    public TerrainLoaderLayerType typeUnload = TerrainLoaderLayerType.Scene;
    public List<TerrainWaterUnit> listWaterUnit = new();

    public string GetPathPrefabBase() => TerrainSettings.s_pathPrefabWater + name;

    public string GetPathPrefab() => GetPathPrefabBase() + TerrainSettings.s_namePrefabSuffix;

    public string GetPathAssets() => TerrainSettings.s_pathAssets + GetPathPrefab();

    /// <summary>
    /// The returned unit is the one in the list, so later changes to it change the placed water.
    /// </summary>
    public TerrainWaterUnit AddWaterUnit(Vector3 pos, Vector3 rot, Vector3 scale)
    {
        var u = new TerrainWaterUnit { vPos = pos, vRot = rot, vScale = scale };
        listWaterUnit.Add(u);
        return u;
    }

    public void RemoveWaterUnit(TerrainWaterUnit unit) => listWaterUnit.Remove(unit);

    public void RemoveAllWaterUnit() => listWaterUnit.Clear();
}

[Serializable]
public sealed class TerrainWaterUnit
{
    public Vector3 vPos;
    public Vector3 vRot;
    public Vector3 vScale = Vector3.One;
}

[Serializable]
public sealed class TerrainReflectProbeConfig
{
    /// <summary>
    /// Part of the probe's path, so the record can name its texture without asking which world is
    /// loaded.
    /// </summary>
    public string? sceneName;
    public string? name;
    public int sceneX;
    public int sceneZ;
    public int blockX;
    public int blockZ;
    public Vector3 boxsize;
    public Vector3 boxoffset;
    public TerrainReflectObjectType type;
    public Vector3 vPos;
    public Vector3 vRot;
    public Vector3 vScale = Vector3.One;

    /// <summary>The baked probe texture: the chunk's lightmap folder of its world, then the probe's name.</summary>
    public string GetBaseName() =>
        TerrainSettings.s_pathPrefabTerrain + sceneName + string.Format(System.Globalization.CultureInfo.InvariantCulture, "/Chunk/Chunk_{0}_{1}/LightMap/{2}", sceneX, sceneZ, name);

    /// <summary>
    /// Adds neither the assets prefix nor the prefab suffix, unlike the other records here. For
    /// sceneX 2, sceneZ 3 and the name p, the path ends in /Chunk/Chunk_2_3/LightMap/p.
    /// </summary>
    public string GetPathAssets() => GetBaseName();
}
