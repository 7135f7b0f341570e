/*
 * Defines the serializable records that make up the world configuration: scenes, sub-scene bounds,
 * level-of-detail distances, texturing cells and global waters. They are mostly plain fields, with
 * helpers that fill them or turn a stored name into a resource path. A texturing cell owns a list
 * of layers and, optionally, one texture-array set, which it creates when an array material is
 * first recorded. Path helpers build on one another, from prefix plus name up to the full asset
 * path, using the constants in TerrainSettings.
 */
using System.Numerics;

namespace ZK_Terrain;

/// <summary>A scene that is never unloaded.</summary>
[Serializable]
public sealed class TerrainUnloadConfig
{
    public int chunkX;
    public int chunkZ;
}

/// <summary>Sub-scene bounds; only the "Small" bounds are read.</summary>
[Serializable]
public sealed class TerrainSubScene
{
    public bool isSubScene;
    public int minBigSceneMapX;
    public int maxBigSceneMapX;
    public int minBigSceenMapZ;
    public int maxBigSceenMapZ;
    public int minSmallSceneMapX;
    public int maxSmallSceneMapX;
    public int minSmallSceneMapZ;
    public int maxSmallSceneMapZ;
}

/// <summary>A grid cell record: <see cref="vBound"/> is the cell's lowest corner.</summary>
[Serializable]
public abstract class TerrainBaseConfig
{
    public Vector3 vBound;

    /// <summary>
    /// Lets code that knows just the base type read the cell index, whatever field the subclass
    /// keeps it in.
    /// </summary>
    public abstract int GetIndexX();

    public abstract int GetIndexZ();
}

/// <summary>
/// The record of one scene cell, identified by its two indexes; TerrainConfig.GetSceneCfg searches
/// for it by them.
/// </summary>
[Serializable]
public sealed class TerrainSceneConfig : TerrainBaseConfig
{
    public int sceneX;
    public int sceneZ;

    public override int GetIndexX() => sceneX;

    public override int GetIndexZ() => sceneZ;
}

/// <summary>Level-of-detail distances, nearest first; their squares are taken once, on the first query.</summary>
[Serializable]
public sealed class ObjectConfig
{
    public List<float> listLodDistance = new();
    /// <summary>
    /// Squares of listLodDistance at the same positions; being empty is the sign that they have not
    /// been taken yet.
    /// </summary>
    private readonly List<float> realLodDistance = new();

    /// <summary>
    /// Returns the square, not the distance: a listed 50 comes back as 2500. lod must be a valid
    /// position in listLodDistance, or the indexer throws.
    /// </summary>
    public float getLodLevel(int lod)
    {
        TryCalDistance();
        return realLodDistance[lod];
    }

    public void TryCalDistance()
    {
        // Once filled, the squares are kept, so edits to listLodDistance after the first query do
        // not change the answers of this instance.
        if (realLodDistance.Count > 0)
            return;
        foreach (var d in listLodDistance)
            realLodDistance.Add(d * d);
    }
}

/// <summary>A texturing cell: the layers of a layered terrain material, or its texture-array set.</summary>
[Serializable]
public sealed class TerrainHoudiniConfig
{
    public int houdiniX;
    public int houdiniZ;
    public List<TerrainLayerConfig> listLayers = new();
    public TerrainTexture2DArrayConfig? tex2DArrayConfig;

    /// <summary>
    /// Uses the one rate for both axes; the offset, normal and mask keep the defaults from Clear.
    /// </summary>
    public TerrainLayerConfig AddLayer(float tileRate, string nameTexDiffuse)
    {
        var l = new TerrainLayerConfig { tileSize = new Vector2(tileRate, tileRate), nameTexture_Diffuse = nameTexDiffuse };
        listLayers.Add(l);
        return l;
    }

    public TerrainLayerConfig AddLayer(Vector2 tileSize, Vector2 tileOffset, string nameTexDiffuse, string nameTexNormal)
    {
        var l = new TerrainLayerConfig { tileSize = tileSize, tileOffset = tileOffset, nameTexture_Diffuse = nameTexDiffuse, nameTexture_Normal = nameTexNormal };
        listLayers.Add(l);
        return l;
    }

    /// <summary>
    /// Drops the array set altogether, whereas RemoveLayerTexture2DArrayConfig keeps that record
    /// and resets it.
    /// </summary>
    public void RemoveAllLayers()
    {
        listLayers.Clear();
        tex2DArrayConfig = null;
    }

    /// <summary>
    /// Records the texture arrays bound to the array material (diffuse, normal, control, metallic, smoothness) and
    /// the material parameters of <paramref name="param"/>. The engine terrain and its data are not read.
    /// </summary>
    public void AddLayerTexture2DArrayConfig(object? terrain, object? terrainData, Engine.Graphics.Material mat, TerrainTexture2DArrayParam param)
    {
        ArgumentNullException.ThrowIfNull(mat);
        ArgumentNullException.ThrowIfNull(param);
        tex2DArrayConfig ??= new TerrainTexture2DArrayConfig();
        // The position in this id array decides which name is written below, so its order has to
        // match the switch: diffuse, normal, control, metallic, smoothness.
        var ids = TerrainMaterialManager.s_idShaderURPTexture2DArrayTerrainLit;
        for (var i = 0; i < ids.Length; i++)
        {
            // A slot with no texture is skipped and keeps the name recorded earlier.
            if (mat.GetTexture(ids[i]) is not { } tex)
                continue;
            switch (i)
            {
                case 0: tex2DArrayConfig.nameTex2DArray_Diffuse = tex.Name; break;
                case 1: tex2DArrayConfig.nameTex2DArray_Normal = tex.Name; break;
                case 2: tex2DArrayConfig.nameTex2DArray_Control = tex.Name; break;
                case 3: tex2DArrayConfig.nameTex2DArray_Metallic = tex.Name; break;
                case 4: tex2DArrayConfig.nameTex2DArray_Smoothness = tex.Name; break;
            }
        }
        // InitParam copies the arrays, so later changes to the arrays in param do not reach this
        // record.
        tex2DArrayConfig.InitParam(param);
    }

    /// <summary>Resets the array set (the record itself stays) and empties the layers.</summary>
    public void RemoveLayerTexture2DArrayConfig()
    {
        tex2DArrayConfig?.RemoveAll();
        listLayers.Clear();
    }
}

/// <summary>
/// One layer of a terrain material: its texture names and its tiling. An empty name means no
/// texture, and the matching path getter then returns an empty string.
/// </summary>
[Serializable]
public sealed class TerrainLayerConfig
{
    public string nameTexture_Diffuse = "";
    public string nameTexture_Normal = "";
    public string nameTexture_Mask = "";
    public Vector2 tileSize = Vector2.One;
    public Vector2 tileOffset = Vector2.Zero;

    /// <summary>
    /// Runs before an object initializer, so the values AddLayer assigns win over these defaults.
    /// </summary>
    public TerrainLayerConfig()
    {
        Clear();
    }

    public void Clear()
    {
        nameTexture_Diffuse = "";
        nameTexture_Normal = "";
        nameTexture_Mask = "";
        tileSize = Vector2.One;
        tileOffset = Vector2.Zero;
    }

    /// <summary>"ResourcesAB/Map/Texture/Terrain/" + name, cut before its last ".".</summary>
    public static string GetPathTextureBase(string name)
    {
        // Only the last extension goes: "rock.v2.png" ends as "rock.v2", and a name without a dot
        // stays whole.
        var p = TerrainSettings.s_pathTextureTerrain + name;
        var dot = p.LastIndexOf('.');
        return dot >= 0 ? p[..dot] : p;
    }

    /// <summary>
    /// A missing name gives "" rather than the bare folder path.
    /// </summary>
    public string GetPathTextureBase_Diffuse() => string.IsNullOrEmpty(nameTexture_Diffuse) ? "" : GetPathTextureBase(nameTexture_Diffuse);

    public string GetPathTextureBase_Normal() => string.IsNullOrEmpty(nameTexture_Normal) ? "" : GetPathTextureBase(nameTexture_Normal);

    public string GetPathTextureBase_Mask() => string.IsNullOrEmpty(nameTexture_Mask) ? "" : GetPathTextureBase(nameTexture_Mask);
}

/// <summary>The texture-array set of a terrain material: the array names, their sources and the material parameters.</summary>
[Serializable]
public sealed class TerrainTexture2DArrayConfig
{
    public string? nameTex2DArray_Diffuse;
    public string[]? nameTex_Diffuse;
    public string? nameTex2DArray_Normal;
    public string[]? nameTex_Normal;
    public string? nameTex2DArray_Control;
    public string[]? nameTex_Control;
    public string? nameTex2DArray_Metallic;
    public string[]? nameTex_Metallic;
    public string? nameTex2DArray_Smoothness;
    public string[]? nameTex_Smoothness;
    public string? keywordLayer;
    public float blendWeight;
    public float roughWeight;
    public Vector4[]? splats_STs;
    public Vector4[]? conotrol_TSs;
    public float[]? normalScales;
    public float[]? metallics;
    public float[]? smoothness;
    public float[]? occlusions;

    public static string GetPathTexture2DArrayBase(string name) => TerrainSettings.s_pathPrefabTexture2DArray + name;

    /// <summary>
    /// Adds the suffix to the base path; GetPathAssets in turn puts the assets root in front of
    /// this result.
    /// </summary>
    public static string GetPathTexture2DArray(string name) => GetPathTexture2DArrayBase(name) + TerrainSettings.s_nameTexture2dArraySuffix;

    public static string GetPathAssets(string name) => TerrainSettings.s_pathAssets + GetPathTexture2DArray(name);

    public string GetPathTexture2DArray_Diffuse() => Base(nameTex2DArray_Diffuse);

    public string GetPathTexture2DArray_Normal() => Base(nameTex2DArray_Normal);

    public string GetPathTexture2DArray_Control() => Base(nameTex2DArray_Control);

    public string GetPathTexture2DArray_Metallic() => Base(nameTex2DArray_Metallic);

    public string GetPathTexture2DArray_Smoothness() => Base(nameTex2DArray_Smoothness);

    /// <summary>Copies the material parameters into arrays of this record's own (16 layers, 4 control maps).</summary>
    public void InitParam(TerrainTexture2DArrayParam param)
    {
        ArgumentNullException.ThrowIfNull(param);
        keywordLayer = param.keywordLayer;
        blendWeight = param.blendWeight;
        roughWeight = param.roughWeight;
        splats_STs = copy(param.splats_STs, 16);
        conotrol_TSs = copy(param.conotrol_TSs, 4);
        normalScales = copy(param.normalScales, 16);
        metallics = copy(param.metallics, 16);
        smoothness = copy(param.smoothness, 16);
        occlusions = copy(param.occlusions, 16);
    }

    /// <summary>
    /// Takes exactly n elements: extra ones in src are left out, while a shorter src makes
    /// Array.Copy throw.
    /// </summary>
    private static T[] copy<T>(T[] src, int n)
    {
        var a = new T[n];
        Array.Copy(src, a, n);
        return a;
    }

    /// <summary>
    /// The names become "" and both weights 1, but the arrays become null, so code reading the
    /// parameter arrays must expect null until InitParam fills them again.
    /// </summary>
    public void RemoveAll()
    {
        blendWeight = 1;
        roughWeight = 1;
        nameTex2DArray_Diffuse = nameTex2DArray_Normal = nameTex2DArray_Control = nameTex2DArray_Metallic = nameTex2DArray_Smoothness = "";
        nameTex_Diffuse = nameTex_Normal = nameTex_Control = nameTex_Metallic = nameTex_Smoothness = null;
        splats_STs = null;
        conotrol_TSs = null;
        normalScales = metallics = smoothness = occlusions = null;
    }

    /// <summary>
    /// Keeps the five path getters above from returning a bare prefix when no array name is
    /// recorded.
    /// </summary>
    private static string Base(string? name) => string.IsNullOrEmpty(name) ? "" : GetPathTexture2DArrayBase(name);
}

/// <summary>A global water of the world configuration, added to the chunk of every scene it lists.</summary>
[Serializable]
public sealed class TerrainWaterIDConfig
{
    /// <summary>
    /// The texturing cell the water was authored in; TerrainConfig.GetWaterConfigByHoudiniXZ
    /// selects waters by this pair.
    /// </summary>
    public int houdiniX;
    public int houdiniZ;
    public int idWater;
    public string? name;
    public Vector2 size;
    public Vector3 pos = Vector3.Zero;
    public Vector3 scale = Vector3.One;
    public List<ulong> listID_Scenes = new();
    public List<ulong> listID_Extends = new();

    public string GetPathPrefabBase() => TerrainSettings.s_pathPrefabWater + name;

    /// <summary>
    /// Joins prefix, name and prefab suffix in that order; GetPathAssets puts the assets root in
    /// front.
    /// </summary>
    public string GetPathPrefab() => GetPathPrefabBase() + TerrainSettings.s_namePrefabSuffix;

    public string GetPathAssets() => TerrainSettings.s_pathAssets + GetPathPrefab();
}
