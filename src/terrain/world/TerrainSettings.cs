/*
 * Holds the fixed strings and grid ratios of the terrain and joins them into cell names, folders
 * and file paths. The builders are plain concatenation, with numbers formatted independently of
 * the device's culture, so equal coordinates give equal names on all devices. TerrainScene and
 * TerrainResourceManager combine these parts into the paths they load, so changing a constant
 * changes which resources are found. The one piece of changing state is the list of asset-name
 * caches, which CachedAssetName fills and ClearAssetNameCaches empties.
 */
using System.Globalization;
using Engine;

namespace ZK_Terrain;

/// <summary>Naming constants of the terrain (suffixes, name parts, folders, grid ratios, id gaps) and the builders of cell and scene names.</summary>
public static class TerrainSettings
{
    /// <summary>
    /// The suffixes include their dot, so builders append them directly to a name.
    /// </summary>
    public static readonly string s_namePrefabSuffix = ".prefab";
    public static readonly string s_nameAssetSuffix = ".asset";
    public static readonly string s_nameSceneSuffix = ".ondrel";
    public static readonly string s_nameAssetBundleSuffix = ".ondrel3d";
    public static readonly string s_nameMaterialSuffix = ".mat";
    public static readonly string s_namePngSuffix = ".png";
    public static readonly string s_nameTexture2dArraySuffix = ".texture2darray";
    public static readonly string s_nameTxtSuffix = ".txt";
    public static readonly string s_nameTgaSuffix = ".tga";
    /// <summary>
    /// Ends with its own underscore, unlike "Chunk", "Chunk_Config" and "Texture_HeightMap", whose
    /// builders insert one. Changing either style means changing the matching builder.
    /// </summary>
    public static readonly string s_nameTerrainBase = "Terrain_";
    /// <summary>
    /// Has no trailing slash, so whoever appends a segment has to add one, as TerrainScene does.
    /// </summary>
    public static readonly string s_nameTerrain = "Map/Terrain";
    public static readonly string s_nameTerrainChunk = "Chunk";
    public static readonly string s_nameTerrainChunkConfig = "Chunk_Config";
    public static readonly string s_nameTerrainTextureHeightMap = "Texture_HeightMap";
    public static readonly string s_nameTerrainConfig = "TerrainConfig";
    public static readonly string s_nameTerrainScene = "Scene";
    public static readonly string s_nameTerrainPage = "Page";
    public static readonly string s_nameTerrainTile = "Tile";
    public static readonly string s_nameTerrainBlock = "Block";
    public static readonly string s_nameTerrainChunkLightMap = "LightMap";
    public static readonly string s_nameTerrainHoudiniSplit = "terrain_split_";
    public static readonly string s_nameTerrainHoudiniFoliage = "terrain_foliage_";
    public static readonly string s_nameTerrainHoudiniStatic = "terrain_static_";
    public static readonly string s_nameTerrainHoudiniStone = "terrain_stone_";
    public static readonly string s_nameTerrainHoudiniHouse = "terrain_house_";
    public static readonly string s_nameTerrainHoudiniIsland = "terrain_island_";
    public static readonly string s_nameTerrainHoudiniServerEntities = "Server";
    public static readonly string s_nameTerrainHoudiniClientEntities = "Client";
    public static readonly string s_nameTerrainHoudiniRoad = "terrain_road_";
    public static readonly string s_nameTerrainHoudiniRiver = "terrain_river_";
    public static readonly string s_nameTerrainHoudiniWater = "terrain_water_";
    public static readonly string s_nameTerrainHoudiniScene = "Terrain_";
    public static readonly string s_nameTerrainHoudiniHeightField = "heightfield_";
    public static readonly string s_nameTerrainHoudiniTopNet = "_topnet";
    public static readonly string s_nameTerrainHoudiniTextureLayers = "Textures";
    public static readonly string s_nameTerrainHoudiniMovable = "terrain_movable_";
    public static readonly string s_nameTerrainHoudiniEntities = "terrain_entities_";
    public static readonly string s_nameRootGlobalScene = "OtherSceneObject";

    /// <summary>
    /// The folder paths from here on end in a slash and are joined without a separator; the one
    /// exception is the global scene, which is a complete file path.
    /// </summary>
    public static readonly string s_pathAssets = "Assets/";
    public static readonly string s_pathArtsBase = "Assets/Art/";
    public static readonly string s_pathArtsTerrain = "Assets/Art/Environments/Terrain/";
    public static readonly string s_pathArtsTexture = "Assets/Art/Environments/Texture/";
    public static readonly string s_pathArtsTextureCommon = "Assets/Art/Environments/Texture/Common/";
    public static readonly string s_pathArtsTextureTerrain = "Assets/Art/Environments/Texture/Terrain/";
    public static readonly string s_pathArtsCharacter = "Assets/Art/Environments/Character/";
    public static readonly string s_pathArtsStaticObject = "Assets/Art/Environments/StaticObject/";
    public static readonly string s_pathArtsMasses = "Assets/Art/Environments/Masses/";
    public static readonly string s_pathArtsWater = "Assets/Art/Environments/Water/";
    public static readonly string s_pathGlobalScene = "Assets/Scenes/Global.ondrel";
    /// <summary>
    /// Used in two ways: InitGlobal appends it to the project root to form the prefix for
    /// stripping, and ContainsPrefab removes it from a path by a case-sensitive match. Both rely on
    /// the trailing slash being part of it.
    /// </summary>
    public static readonly string s_pathPrefabBase = "ResourcesAB/";
    public static readonly string s_pathPrefabMaterial = "ResourcesAB/Map/Material/";
    public static readonly string s_pathPrefabTexture = "ResourcesAB/Map/Texture/";
    public static readonly string s_pathPrefabTexture2DArray = "ResourcesAB/Map/Texture2DArray/";
    public static readonly string s_pathPrefabTerrain = "ResourcesAB/Map/Terrain/";
    public static readonly string s_pathPrefabEntity = "ResourcesAB/Map/Entities/";
    public static readonly string s_pathPrefabStaticObject = "ResourcesAB/Map/StaticObject/";
    public static readonly string s_pathPrefabHuseObject = "ResourcesAB/Map/House/";
    public static readonly string s_pathPrefabMasses = "ResourcesAB/Map/Masses/";
    public static readonly string s_pathPrefabWater = "ResourcesAB/Map/Water/";
    public static readonly string s_pathPrefabConfigBase = "ResourcesAB/Configs/";
    public static readonly string s_pathPrefabConfigTerrain = "ResourcesAB/Configs/Terrain/";
    public static readonly string s_pathTexture = "ResourcesAB/Map/Texture/";
    public static readonly string s_pathTextureCommon = "ResourcesAB/Map/Texture/Common/";
    public static readonly string s_pathTextureTerrain = "ResourcesAB/Map/Texture/Terrain/";
    /// <summary>
    /// A format string: {0} must be filled in with string.Format before this can serve as a path.
    /// </summary>
    public static readonly string s_pathCustomProbe = "Assets/Art/Environments/Terrain/{0}/customProbe/";

    public const int s_houdiniTerrainLayerParamCount = 2;
    public const int s_splitTerrainGap = 2;
    public const int s_splitTerrain2Scene = 1;
    public const int s_splitTerrain2Page = 2;
    public const int s_splitTerrain2Tile = 4;
    public const int s_splitTerrain2Block = 8;
    /// <summary>
    /// The ratios have to multiply through when one is changed: 2 pages per scene times 4 blocks
    /// per page gives the 8 blocks per scene, as do 4 tiles times 2 blocks. Being constants, they
    /// are copied into assemblies that use them, which must be rebuilt after a change.
    /// </summary>
    public const int s_scene2Block = 8;
    public const int s_scene2Tile = 4;
    public const int s_scene2Page = 2;
    public const int s_page2Block = 4;
    public const int s_page2Tile = 2;
    public const int s_tile2Block = 2;
    public const int s_constMaxScene = 1000;
    public const int s_constMaxGapIDTerrain = 1000;
    public const int s_constMaxGapIDStaticObject = 1000;

    /// <summary>
    /// Puts no separator between the name and x, so the name must bring its own: "Terrain_" with 3
    /// and 4 gives "Terrain_3_4", and x = −1 gives "Terrain_-1_4".
    /// </summary>
    public static string GetNameTerrain(string name, int x, int z) => name + N(x) + "_" + N(z);

    public static string GetNameTerrain(int x, int z) => GetNameTerrain(s_nameTerrainBase, x, z);

    public static string GetNameChunk(int x, int z) => s_nameTerrainChunk + "_" + N(x) + "_" + N(z);

    public static string GetNameChunkConfig(int x, int z) => s_nameTerrainChunkConfig + "_" + N(x) + "_" + N(z);

    public static string GetNameHeightMap(int x, int z) => s_nameTerrainTextureHeightMap + "_" + N(x) + "_" + N(z);

    /// <summary>
    /// Starts with the kind's enumeration name, as in "Scene_3_4", so renaming a member of that
    /// enumeration changes the resource names built from it.
    /// </summary>
    public static string GetNameTerrainSort(TerrainLoaderLayerType type, int x, int z) => KindName(type) + "_" + N(x) + "_" + N(z);

    public static string GetNameArtsTerrainScene(string nameConfig, int x, int z) => nameConfig + "_" + N(x) + "_" + N(z);

    public static string GetNameTerrainSplit(string nameType, int x, int z) => nameType + "_" + N(x) + "_" + N(z);

    public static string GetPathPrefabMaterial(string nameMat) => s_pathAssets + s_pathPrefabMaterial + nameMat + s_nameMaterialSuffix;

    /// <summary>
    /// The configuration name appears twice, as folder and as file prefix: "abc" at (3, 4) gives
    /// "Assets/Art/Environments/Terrain/abc/abc_3_4.ondrel".
    /// </summary>
    public static string GetPathArtsTerrainScene(string nameConfig, int x, int z) =>
        s_pathArtsTerrain + nameConfig + "/" + GetNameArtsTerrainScene(nameConfig, x, z) + s_nameSceneSuffix;

    public static string GetGlobalTerrainScene() => s_pathGlobalScene;

    public static string GetRootPathArtsTerrainSceene(string nameConfig) => s_pathArtsTerrain + nameConfig;

    public static string GetPathProjectEditor()
    {
        // Backslashes are turned first so that the search for "/Assets" also works on Windows
        // paths: "C:\Game\Assets" becomes "C:/Game". A path without that folder is returned whole,
        // and no slash is added at the end.
        var data = Application.PackageRoot.Replace('\\', '/');
        var cut = data.LastIndexOf("/Assets", StringComparison.Ordinal);
        return cut >= 0 ? data[..cut] : data;
    }

    /// <summary>
    /// Ends with a slash, which InitGlobal and the path builders depend on, as they append resource
    /// names directly.
    /// </summary>
    public static string GetPathProjectAndroid() => Application.StreamingAssetsPath + "/Android/";

    public static string GetPathProjectIos() => Application.StreamingAssetsPath + "/iOS/";

    /// <summary>A kind's enumeration name; a value the enumeration does not define prints as its number.</summary>
    public static string KindName<T>(T value) where T : struct, Enum =>
        Enum.IsDefined(value) ? value.ToString() : Convert.ToInt64(value, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// References to the dictionaries that callers pass to CachedAssetName, kept so that one call
    /// can empty them all without knowing their owners.
    /// </summary>
    private static readonly List<Dictionary<string, string>> s_assetNameCaches = new();

    /// <summary>
    /// A record's asset name: its base name, or base + "_low" on a low device whose low-asset table lists that.
    /// Cached under the base name, not the record's name alone: records of two kinds with one name (a Stone and a
    /// Building "rock01") would otherwise share whichever was asked first and place the wrong template.
    /// </summary>
    internal static string CachedAssetName(Dictionary<string, string> cache, string? name, Func<string> compute)
    {
        // Runs on cache hits too, because its result is the key. What the cache saves is the
        // device check and the low-asset lookup, so compute should stay cheap.
        var key = compute();
        if (cache.TryGetValue(key, out var hit))
            return hit;
        var result = key;
        // On a low device "rock01" becomes "rock01_low" if the table lists that name; otherwise
        // the base name is kept, and that answer is cached as well.
        if (TerrainUtil.IsLowDevice)
        {
            var candidate = key + "_low";
            if (TerrainResourceManager.ContainsLowAsset(candidate))
                result = candidate;
        }
        // Must come before the insertion below, since an empty cache is the sign that it may not
        // be registered yet. A cache emptied by ClearAssetNameCaches is empty again but still
        // listed, and the Contains test keeps it from being added twice.
        if (cache.Count == 0 && !s_assetNameCaches.Contains(cache))
            s_assetNameCaches.Add(cache);
        cache[key] = result;
        return result;
    }

    /// <summary>
    /// Forgets every computed asset name. The device switches and the low-asset table change through
    /// <see cref="TerrainUtil"/>, which calls this: a name asked for before they were set must not keep the wrong variant.
    /// </summary>
    public static void ClearAssetNameCaches()
    {
        // Empties the dictionaries but leaves them in the list, so they stay registered and refill
        // on the next request.
        foreach (var c in s_assetNameCaches)
            c.Clear();
    }

    /// <summary>
    /// The invariant culture keeps the minus sign the same everywhere; a culture with its own sign
    /// would produce names that match no resource.
    /// </summary>
    private static string N(int v) => v.ToString(CultureInfo.InvariantCulture);
}
