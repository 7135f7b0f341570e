/*
 * Builds and shares the ground materials of the texturing cells and takes them through preload,
 * load and unload. NewTerrainMaterial returns the cell's loaded material or takes an element from
 * the pool and calls its Init, which works out the texture paths. Preload or Load then requests
 * those textures, and Loaded moves the element into the loaded registry and binds them. Unload
 * returns the assets, destroys the material and passes the element back to the pool, so it must
 * not be used afterwards. The generation counter lets a completion that arrives after an unload be
 * recognised and dropped.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;
using ZK_Resource;

namespace ZK_Terrain;

/// <summary>
/// The terrain material of one coarse texturing cell, shared and counted by its chunks: loads the cell's textures
/// and builds one material, either with terrain layers (layer mode) or with five texture arrays (array mode).
/// </summary>
public class TerrainMaterial : TerrainLoaderState, ITerrainPooledElement
{
    public static int s_unloadingFrame = 10;

    public string nameShader = "";
    /// <summary>
    /// The houdini id of the cell and the key in both registries, so it must stay the same while
    /// the element is registered.
    /// </summary>
    public ulong idMaterial;
    /// <summary>
    /// Users of this material. Reaching zero does not unload anything here; it makes CanDelete
    /// true, and a surplus DelRef leaves it true as well.
    /// </summary>
    public int refCount;
    public TerrainHoudiniConfig? thccfg;
    /// <summary>
    /// Full paths without duplicates, which is what gets requested; the two path lists below say
    /// where each texture belongs.
    /// </summary>
    public readonly List<string> listPath = new();
    public Material? mat;
    public TerrainLayer[]? terrainLayers;
    /// <summary>
    /// One entry per terrain layer, holding the diffuse, normal and mask paths in that order, with
    /// "" for a texture the layer does not have.
    /// </summary>
    public readonly List<List<string>> listLayerInfo = new();
    /// <summary>
    /// In array mode, five positions in the order of s_idShaderURPTexture2DArrayTerrainLit. A
    /// missing array stays as "", so that position and shader property keep matching.
    /// </summary>
    public readonly List<string> listPathTex2DArray = new();
    /// <summary>
    /// The arrays that were found while binding. Missing ones are left out, so an index here does
    /// not correspond to an index in listPathTex2DArray.
    /// </summary>
    public readonly List<Texture2DArray?> listTex2DArray = new();

    public int houdiniX => thccfg?.houdiniX ?? 0;

    public int houdiniZ => thccfg?.houdiniZ ?? 0;

    /// <summary>
    /// Reads [0,0] once Clear has dropped the configuration, so log lines need it before the
    /// element returns to the pool.
    /// </summary>
    private string Cell => "[" + houdiniX + "," + houdiniZ + "]";

    private static string F => TerrainEngine.s_frameCurrent.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public ulong GetID() => idMaterial;

    public void AddRef() => refCount++;

    public void DelRef() => refCount--;

    public bool CanDelete() => refCount <= 0;

    public override int GetUnloadingFrameThreshold() => s_unloadingFrame;

    /// <summary>
    /// Prepares the paths and an untextured material and loads nothing. Without the shader it
    /// returns early with mat null and no paths, so a later Load finds nothing to request and goes
    /// straight to completion.
    /// </summary>
    public void Init(TerrainHoudiniConfig thccfg, string nameShader, ulong idHoudini)
    {
        this.nameShader = nameShader;
        idMaterial = idHoudini;
        this.thccfg = thccfg;
        var shader = Shader.Find(nameShader);
        if (shader is null)
        {
            EngineLog.LogError("TerrainMaterial.Init: Can not find shader: " + nameShader);
            return;
        }
        mat = new Material(shader) { EnableInstancing = TerrainManager.s_isTerrain_DrawInstance };
        // An empty layer list selects array mode. With a diffuse and a control array alone,
        // listPathTex2DArray becomes [diffuse, "", control, "", ""] and listPath gets two entries;
        // without an array configuration there are five "" and nothing to load.
        if (thccfg.listLayers.Count == 0)
        {
            var c = thccfg.tex2DArrayConfig;
            foreach (var p in new[]
            {
                c?.GetPathTexture2DArray_Diffuse(), c?.GetPathTexture2DArray_Normal(), c?.GetPathTexture2DArray_Control(),
                c?.GetPathTexture2DArray_Metallic(), c?.GetPathTexture2DArray_Smoothness(),
            })
            {
                if (string.IsNullOrEmpty(p))
                {
                    listPathTex2DArray.Add("");
                    continue;
                }
                var full = TerrainResourceManager.GetPathTerrain2DArrayTexture(p);
                if (!listPath.Contains(full))
                    listPath.Add(full);
                listPathTex2DArray.Add(full);
            }
            return;
        }
        terrainLayers = new TerrainLayer[thccfg.listLayers.Count];
        for (var i = 0; i < thccfg.listLayers.Count; i++)
        {
            var lc = thccfg.listLayers[i];
            listLayerInfo.Add([layerPath(lc.GetPathTextureBase_Diffuse()), layerPath(lc.GetPathTextureBase_Normal()), layerPath(lc.GetPathTextureBase_Mask())]);
            // Tiling is known now, while the textures are filled in by init after loading. The
            // index i links this layer to its paths in listLayerInfo.
            terrainLayers[i] = new TerrainLayer { TileSize = lc.tileSize, TileOffset = lc.tileOffset };
        }
    }

    private string layerPath(string p)
    {
        if (string.IsNullOrEmpty(p))
            return "";
        var full = TerrainResourceManager.GetPathTerrainTexture(p, null);
        // Layers that share a texture request it once, yet each of them gets the full path back
        // and finds the same asset later.
        if (!listPath.Contains(full))
        {
            listPath.Add(full);
            EngineLog.Log("addTexturePath path=" + full);
        }
        return full;
    }

    /// <summary>
    /// Fetches the textures ahead of need without binding them; that waits for Loaded. The state is
    /// set first because the completion may run within this very call.
    /// </summary>
    public override void Preload()
    {
        state = TerrainStateType.Preloading;
        if (listPath.Count == 0 || !TerrainUtil.LoadsTextures)
        {
            // No textures to wait for (no shader, a cell without any, or headless): ready at once.
            if (AysnLoadDoComplete())
                Preloaded();
            return;
        }
        request("TerrainMaterial.preload_Failed: Load res: ", () => Preloaded());
    }

    public override void Load()
    {
        state = TerrainStateType.Loading;
        // A finished Preload has left its assets in assetInfoList, so they are reused and no
        // request is made. With no paths, or when textures are not loaded, completion also follows
        // directly.
        if (assetInfoList is null && listPath.Count > 0 && TerrainUtil.LoadsTextures)
        {
            request("TerrainMaterial.load_failed: Load res: ", () => Loaded());
            return;
        }
        if (AysnLoadDoComplete())
            Loaded();
    }

    /// <summary>
    /// Shared by Preload and Load, which differ in the log text and in the step that follows. On
    /// failure that step is not run: the state stays at Preloading or Loading and isFailed marks
    /// the element.
    /// </summary>
    private void request(string failLine, Action done)
    {
        // Captured now and compared on completion. If an element at generation 3 is unloaded while
        // waiting, it moves to 4, and the late answer no longer matches even when the pool has
        // given the element to another cell.
        var gen = generation;
        var facade = TerrainResourceManager.Instance();
        facade.LoadResList_Async(listPath, list =>
        {
            if (gen != generation)
            {
                // Nobody else holds this late batch, so it has to be given back here or its assets
                // would stay loaded.
                facade.UnloadRes(list);
                return;
            }
            assetInfoList = list;
            if (AysnLoadDoComplete())
                done();
        }, (_, path) =>
        {
            if (gen != generation)
                return;
            // Moves on so that a further completion of the same request counts as stale.
            generation++;
            assetInfoList = null;
            isFailed = true;
            EngineLog.LogError(failLine + path + " failed !");
        });
    }

    public virtual void Preloaded()
    {
        state = TerrainStateType.Preloaded;
        prePreloaded();
        postPreloaded();
        TerrainLoader.s_terrainLoader?.TerrainChunkMaterialPreloaded(this);
    }

    protected virtual void prePreloaded()
    {
    }

    protected virtual void postPreloaded() => TerrainMaterialManager.Instance().InsertToTerrainMaterialPreloaded(this);

    /// <summary>
    /// The state comes first because init refuses to run in any other. The loader is told last,
    /// when the element is in the loaded registry and its textures have been bound.
    /// </summary>
    public virtual void Loaded()
    {
        state = TerrainStateType.Loaded;
        unloadingFrame = 0;
        preLoaded();
        init();
        postLoaded();
        TerrainLoader.s_terrainLoader?.TerrainChunkMaterialLoaded(this);
    }

    /// <summary>
    /// Removes the element from the preloaded registry before adding it to the loaded one, so that
    /// a cell does not appear in both. An element that was never preloaded also passes through
    /// here.
    /// </summary>
    protected virtual void preLoaded()
    {
        var m = TerrainMaterialManager.Instance();
        m.RemoveFromTerrainMaterialPreloaded(this);
        m.InsertToTerrainMaterialLoaded(this);
    }

    protected virtual void postLoaded()
    {
        if (TerrainLog.s_isLog_Material_Loaded)
            EngineLog.Log("++++++++++ TerrainMaterial: " + Cell + ", Loaded success, frame: " + F);
    }

    /// <summary>
    /// Binds the loaded textures to the material. Problems are logged and do not undo the Loaded
    /// state, so a cell with a missing texture is still used, with that slot unset.
    /// </summary>
    protected virtual void init()
    {
        if (state != TerrainStateType.Loaded)
        {
            EngineLog.LogError("TerrainMaterial.init: Terrain material state is not loaded, " + Cell);
            return;
        }
        if (listPath.Count == 0 || !TerrainUtil.LoadsTextures)
            return; // nothing was asked for, so there is no asset list to read
        if (assetInfoList is null)
        {
            EngineLog.LogError("TerrainMaterial.init: Terrain material, assetInfoList is null, " + Cell);
            return;
        }
        if (assetInfoList.listAssetInfos.Count <= 0)
        {
            EngineLog.LogError("TerrainMaterial.init: Terrain material, obj count <= 0, " + Cell);
            return;
        }
        if (terrainLayers is not null)
        {
            for (var i = 0; i < terrainLayers.Length; i++)
            {
                var info = listLayerInfo[i];
                var layer = terrainLayers[i];
                // A slot without a path or an asset is skipped, which leaves this layer's other
                // textures to be bound as usual.
                if (slot(info[0], "diffuse", out var d))
                    layer.DiffuseTexture = d as Texture2D;
                if (slot(info[1], "normal", out var n))
                    layer.NormalMapTexture = n as Texture2D;
                if (slot(info[2], "mask", out var k))
                    layer.MaskMapTexture = k as Texture2D;
            }
            applyLayers();
        }
        else
        {
            for (var i = 0; i < listPathTex2DArray.Count; i++)
            {
                var p = listPathTex2DArray[i];
                // The position is skipped but still counted, so the next path is bound to its own
                // shader property.
                if (p.Length == 0)
                    continue;
                if (assetInfoList.GetAssetInfo(p)?.asset?.obj is not { } obj)
                {
                    EngineLog.LogError("TerrainMaterial.init: Terrain material, tex2darray: " + p + " is null, " + Cell);
                    continue;
                }
                var arr = obj as Texture2DArray;
                // The index i picks the property: 0 is diffuse, 1 normal, 2 control, 3 metallic
                // and 4 smoothness, the order in which Init lists the paths.
                mat?.SetTexture(TerrainMaterialManager.s_idShaderURPTexture2DArrayTerrainLit[i], arr);
                listTex2DArray.Add(arr);
            }
        }
        if (TerrainLog.s_isLog_Material_Init)
            EngineLog.Log("@@@@@@@@@@ TerrainMaterial: " + Cell + ", init success, frame: " + F);
    }

    /// <summary>
    /// Property ids for the four layers, looked up once; the index is the layer number, and the
    /// length of this array is the limit on layers used by applyLayers.
    /// </summary>
    private static readonly int[] s_idSplat = [Shader.PropertyToId("_Splat0"), Shader.PropertyToId("_Splat1"), Shader.PropertyToId("_Splat2"), Shader.PropertyToId("_Splat3")];
    private static readonly int[] s_idSplat_ST = [Shader.PropertyToId("_Splat0_ST"), Shader.PropertyToId("_Splat1_ST"), Shader.PropertyToId("_Splat2_ST"), Shader.PropertyToId("_Splat3_ST")];

    /// <summary>
    /// A terrain template mesh carries weights for four layers: the layered material takes the first four itself,
    /// each tiled over its tile size in world units, and the keyword of its layer count. A heightfield terrain takes
    /// every layer from its terrain data instead (the scene puts <see cref="terrainLayers"/> there).
    /// </summary>
    private void applyLayers()
    {
        if (mat is null || terrainLayers is null)
            return;
        var n = Math.Min(terrainLayers.Length, s_idSplat.Length);
        for (var i = 0; i < n; i++)
        {
            var l = terrainLayers[i];
            // A tile size of 0 on either axis is taken as 1, because the next lines divide by it.
            var size = new Vector2(l.TileSize.X == 0 ? 1 : l.TileSize.X, l.TileSize.Y == 0 ? 1 : l.TileSize.Y);
            mat.SetTexture(s_idSplat[i], l.DiffuseTexture);
            // Scale goes in x and y, offset in z and w, both relative to the tile size. A size of
            // (10, 20) with an offset of (5, 5) gives (0.1, 0.05, 0.5, 0.25).
            mat.SetVector(s_idSplat_ST[i], new Vector4(1 / size.X, 1 / size.Y, l.TileOffset.X / size.X, l.TileOffset.Y / size.Y));
        }
        // A single layer sets no keyword. Six layers are cut to n = 4 and enable _TERRAIN_LAYER_4.
        // Nothing is switched off here, since Init makes a new material for each use of the
        // element.
        if (n >= 2)
            mat.EnableKeyword("_TERRAIN_LAYER_" + n);
    }

    /// <summary>
    /// Returns false in two cases: silently for "", meaning the layer has no such texture, and with
    /// a log line when a path was requested but its asset is not there.
    /// </summary>
    private bool slot(string path, string kind, out object? obj)
    {
        obj = null;
        if (path.Length == 0)
            return false;
        obj = assetInfoList?.GetAssetInfo(path)?.asset?.obj;
        if (obj is not null)
            return true;
        EngineLog.LogError("TerrainMaterial.init: Terrain material, layer " + kind + ": " + path + " is null, " + Cell);
        return false;
    }

    /// <summary>
    /// Brings a material back into use during its countdown. In any other state the call does
    /// nothing, so it cannot turn an unloaded element into a loaded one.
    /// </summary>
    public virtual void CancelUnloading()
    {
        if (state != TerrainStateType.Unloading)
            return;
        state = TerrainStateType.Loaded;
        unloadingFrame = 0;
        TerrainLoader.s_terrainLoader?.TerrainChunkMaterialCancelUnloading(this);
    }

    /// <summary>
    /// Counts one step per call and frees nothing; the count is meant for comparison with
    /// GetUnloadingFrameThreshold and starts again at 0 after CancelUnloading or Loaded.
    /// </summary>
    public virtual void Unloading()
    {
        state = TerrainStateType.Unloading;
        unloadingFrame++;
    }

    /// <summary>
    /// The loader is told first, while the id, the configuration and the material are still in
    /// place. Unloaded comes last because it ends in the pool, where the element may be cleared and
    /// reused.
    /// </summary>
    public override void Unload()
    {
        TerrainLoader.s_terrainLoader?.TerrainChunkMaterialUnloaded(this);
        if (assetInfoList is not null)
            TerrainResourceManager.Instance().UnloadRes(assetInfoList);
        assetInfoList = null;
        // Happens even when no assets were held, since a request may still be under way and its
        // answer must then be dropped.
        generation++;
        destroy();
        Unloaded();
    }

    public void Unpreload()
    {
        // Kept before Unload, which hands the element to the pool; a cleared element would log
        // [0,0] in place of its cell.
        var cell = Cell;
        Unload();
        if (TerrainLog.s_isLog_Material_Unpreload)
            EngineLog.Log("********** TerrainMaterial: " + cell + ", Unpreloaded success, frame: " + F);
    }

    /// <summary>
    /// Destroys the material that Init created. The textures are not destroyed here, because they
    /// belong to the asset batch that Unload has already returned.
    /// </summary>
    protected virtual void destroy()
    {
        if (mat is not null)
            EngineObject.Destroy(mat);
        mat = null;
    }

    public virtual void Unloaded()
    {
        state = TerrainStateType.Unloaded;
        preUnloaded();
        postUnloaded();
    }

    protected virtual void preUnloaded()
    {
    }

    protected virtual void postUnloaded()
    {
        if (TerrainLog.s_isLog_Material_Unloaded)
            EngineLog.Log("---------- TerrainMaterial: " + Cell + ", Unloaded success, frame: " + F);
        // Comes after the log line, because the element may lose its cell when it goes back to the
        // pool.
        TerrainMaterialManager.Instance().RemoveTerrainMaterial(this);
    }

    /// <summary>
    /// Resets the fields for the next cell without releasing anything: mat and assetInfoList are
    /// just set to null, so Unload has to come first. The generation is left alone on purpose of
    /// the check in request, as resetting it could make an old completion match again.
    /// </summary>
    public void Clear()
    {
        thccfg = null;
        nameShader = "";
        idMaterial = 0;
        listPath.Clear();
        listLayerInfo.Clear();
        listPathTex2DArray.Clear();
        listTex2DArray.Clear();
        mat = null;
        terrainLayers = null;
        assetInfoList = null;
        state = TerrainStateType.Unloaded;
        unloadingFrame = 0;
        // A reused element starts uncounted: a count carried over would keep its next cell from ever unloading.
        refCount = 0;
        isFailed = false;
    }
}

/// <summary>The terrain materials' registry: one material per texturing cell, keyed by the cell's houdini id.</summary>
public sealed class TerrainMaterialManager
{
    public const string s_nameShaderURPTerrainLit = "ZK_Shader/Terrain/TerrainLit";
    public const string s_nameShaderURPTexture2DArrayTerrainLit = "ZK_Shader/Terrain/TerrainTexture2DArrayLit";

    /// <summary>
    /// The order must agree with the five paths listed in TerrainMaterial.Init, as both are paired
    /// by index.
    /// </summary>
    public static readonly int[] s_idShaderURPTexture2DArrayTerrainLit =
    [
        Shader.PropertyToId("_DiffuseArray"), Shader.PropertyToId("_NormalArray"), Shader.PropertyToId("_ControlArray"),
        Shader.PropertyToId("_MetallicArray"), Shader.PropertyToId("_SmoothnessArray"),
    ];

    private static TerrainMaterialManager? s_Instance;

    private readonly TerrainElementRegistry<TerrainMaterial> loaded = new();
    private readonly TerrainElementRegistry<TerrainMaterial> preloaded = new();
    public readonly List<TerrainMaterial> listTemp_TMs = new();

    private TerrainMaterialManager()
    {
    }

    public List<TerrainMaterial> listTerrainMaterialLoaded => loaded.list;

    public List<TerrainMaterial> listTerrainMaterialPreloaded => preloaded.list;

    public static TerrainMaterialManager Instance()
    {
        // The shaders are registered before the first instance exists, so TerrainMaterial.Init can
        // find them by name when NewTerrainMaterial calls it.
        if (s_Instance is null)
        {
            RegisterShaders();
            s_Instance = new TerrainMaterialManager();
        }
        return s_Instance;
    }

    private static readonly int s_idFogColor = Shader.PropertyToId("_FogColor");
    private static readonly int s_idFogRange = Shader.PropertyToId("_FogRange");

    /// <summary>
    /// The world's fog for the ground: the cells' materials carry none of their own, so it goes in as shader globals
    /// and every cell, layered or in arrays, fades toward the colour and over the range the world's objects do.
    /// </summary>
    public static void ApplyFog(TerrainFogConfig fog)
    {
        ArgumentNullException.ThrowIfNull(fog);
        Shader.SetGlobalColor(s_idFogColor, fog.fogColor);
        // Start goes in x and end in y; z and w are unused and stay 0.
        Shader.SetGlobalVector(s_idFogRange, new Vector4(fog.fogStart, fog.fogEnd, 0, 0));
    }

    /// <summary>Adds the two terrain shaders to the shader library unless a shader of that name is already there.</summary>
    public static void RegisterShaders()
    {
        var assembly = typeof(TerrainMaterialManager).Assembly;
        foreach (var name in assembly.GetManifestResourceNames())
        {
            // Takes embedded resources under this prefix and with this ending; the comparison is
            // ordinal, so upper and lower case matter.
            if (!name.StartsWith("TerrainShaders/", StringComparison.Ordinal) || !name.EndsWith(".shader", StringComparison.Ordinal))
                continue;
            using var stream = assembly.GetManifestResourceStream(name)!;
            using var reader = new StreamReader(stream);
            var shader = Shader.FromSource(reader.ReadToEnd(), name);
            // The name to test is the one the parsed shader reports, not the resource name, so the
            // source has to be read first. The test also makes a repeated call harmless, such as
            // the one after ResetForTests.
            if (Shader.Find(shader.Name) is null)
                ShaderLibrary.Add(shader);
        }
    }

    public static void ResetForTests() => s_Instance = null;

    public static string GetNameShaderDefault(bool isTex2DArray) =>
        isTex2DArray ? s_nameShaderURPTexture2DArrayTerrainLit : s_nameShaderURPTerrainLit;

    /// <summary>
    /// Scenes per texturing cell along one axis, in whole numbers: 2048 / 512 gives 4. The result
    /// is 0 when sizeScene is 0 or larger than sizeHoudini, and callers must test for that before
    /// dividing by it.
    /// </summary>
    private static int ratio(TerrainConfig tc) => tc.sizeScene == 0 ? 0 : tc.sizeHoudini / tc.sizeScene;

    public TerrainMaterial? NewTerrainMaterial(TerrainConfig tc, int sceneX, int sceneZ)
    {
        var r = ratio(tc);
        // With a ratio of 4, scenes 0 to 3 fall into cell 0 and scene 7 into cell 1. A ratio of 0
        // puts all scenes into cell 0.
        var hx = r == 0 ? 0 : sceneX / r;
        var hz = r == 0 ? 0 : sceneZ / r;
        // A cell the configuration does not list still gets a material: its ground is drawn untextured.
        var cfg = tc.GetHoudiniConfig(hx, hz) ?? new TerrainHoudiniConfig { houdiniX = hx, houdiniZ = hz };
        return NewTerrainMaterial(tc, cfg, null);
    }

    /// <summary>
    /// A material already loaded for the cell is returned as it is, whatever shader name was
    /// passed. A new one is in no registry until its Preloaded or Loaded runs. The reference count
    /// is not touched, so the user has to call AddRef.
    /// </summary>
    public TerrainMaterial NewTerrainMaterial(TerrainConfig tc, TerrainHoudiniConfig thccfg, string? nameShader)
    {
        var id = TerrainIDGenerator.GenerateHoudiniID(thccfg.houdiniX, thccfg.houdiniZ);
        var tm = loaded.Get(id);
        if (tm is not null)
            return tm;
        // The world's switch picks the shader, except for a cell that only one of the two shaders can draw: one
        // with layers and no arrays, or with arrays and no layers. A world may then mix both kinds of cell.
        if (string.IsNullOrEmpty(nameShader))
        {
            // With the world switch on, a cell with three layers and no arrays still gets the
            // layered shader. A cell that has both, or neither, follows the switch.
            var isTex2DArray = tc.isMaterialTex2DArray;
            if (thccfg.listLayers.Count > 0 && thccfg.tex2DArrayConfig is null)
                isTex2DArray = false;
            else if (thccfg.listLayers.Count == 0 && thccfg.tex2DArrayConfig is not null)
                isTex2DArray = true;
            nameShader = GetNameShaderDefault(isTex2DArray);
        }
        tm = TerrainElementPool<TerrainMaterial>.Get();
        tm.Init(thccfg, nameShader, id);
        return tm;
    }

    public TerrainMaterial? GetTerrainMaterialLoaded(ulong id) => loaded.Get(id);

    public TerrainMaterial? GetTerrainMaterialPreloaded(ulong id) => preloaded.Get(id);

    /// <summary>
    /// Must work out the cell exactly as NewTerrainMaterial does, including cell (0,0) for a ratio
    /// of 0, or the lookup would miss the material created for the same scene.
    /// </summary>
    public TerrainMaterial? GetTerrainMaterialLoaded(TerrainConfig tc, int sceneX, int sceneZ)
    {
        var r = ratio(tc);
        return r == 0 ? GetTerrainMaterialLoaded(TerrainIDGenerator.GenerateHoudiniID(0, 0))
            : GetTerrainMaterialLoaded(TerrainIDGenerator.GenerateHoudiniID(sceneX / r, sceneZ / r));
    }

    public void InsertToTerrainMaterialPreloaded(TerrainMaterial tm) => preloaded.Insert(tm.idMaterial, tm);

    public void InsertToTerrainMaterialLoaded(TerrainMaterial tm) => loaded.Insert(tm.idMaterial, tm);

    public void RemoveFromTerrainMaterialPreloaded(TerrainMaterial tm) => preloaded.Remove(tm.idMaterial, tm);

    public void RemoveFromTerrainMaterialLoaded(TerrainMaterial tm) => loaded.Remove(tm.idMaterial, tm);

    /// <summary>
    /// An element can be unloaded from either stage, so it is taken out of both registries. Back
    /// comes last, because the removals need idMaterial and Clear sets it to 0.
    /// </summary>
    public void RemoveTerrainMaterial(TerrainMaterial tm)
    {
        RemoveFromTerrainMaterialLoaded(tm);
        RemoveFromTerrainMaterialPreloaded(tm);
        TerrainElementPool<TerrainMaterial>.Back(tm);
    }

    /// <summary>
    /// Forgets the materials without unloading them; Destroy calls it after their Unload.
    /// </summary>
    public void Clear()
    {
        loaded.Clear();
        preloaded.Clear();
        listTemp_TMs.Clear();
    }

    /// <summary>
    /// Unloads the loaded and preloaded materials whatever their reference count. It walks a copy,
    /// because Unload removes the element from the registries through RemoveTerrainMaterial.
    /// </summary>
    public void Destroy()
    {
        listTemp_TMs.Clear();
        listTemp_TMs.AddRange(loaded.list);
        listTemp_TMs.AddRange(preloaded.list);
        foreach (var tm in listTemp_TMs.ToArray())
            tm.Unload();
        Clear();
    }
}
