using System.Numerics;
using Engine;
using Engine.Graphics;
using ZK_Terrain;

namespace ContentBuilder.World;

/// <summary>
/// Builds the whole world into a <see cref="WorldPackage"/>: the world configuration, and per scene its chunk
/// configuration, terrain template and mesh, heightmap, baked lightmap and reflection probe, plus the shared
/// models, the terrain layer textures and texture arrays, and the sky material.
/// </summary>
public sealed partial class WorldGenerator
{
    private static readonly Color SunColor = new(1f, 0.94f, 0.82f);
    private static readonly Color SkyAmbient = new(0.42f, 0.5f, 0.62f);
    private static readonly Color FogColor = new(0.74f, 0.82f, 0.9f);
    private static readonly Vector2 FogRange = new(220, 1100);
    private static readonly string[] LayerNames = ["Grass", "Dirt", "Rock", "Sand", "Moss", "Meadow"];

    /// <summary>The layers a texture-array cell and the village's cell draw with: the village's modelled ground carries weights for four.</summary>
    private const int BaseLayers = 4;

    /// <summary>Layer-weight texels across a scene, in a layered scene's control map and in an array cell's alike.</summary>
    public const int SplatPerScene = 64;

    private readonly WorldSettings _s;
    private readonly WorldPlan _plan;
    private readonly WorldPackage _package = new();
    private readonly WorldRandom _random;
    private readonly string _name;
    private readonly TerrainConfig _config = new();
    private readonly TerrainChunkConfig[,] _chunks;

    private readonly string _shaderSource;
    private Pond _pond;

    public WorldGenerator(WorldSettings settings, string shaderSource)
    {
        _shaderSource = shaderSource;
        _s = settings;
        _plan = new WorldPlan(settings);
        _random = new WorldRandom((ulong)settings.Seed * 0x9E3779B1UL + 17);
        _name = settings.Name;
        _chunks = new TerrainChunkConfig[settings.ScenesX, settings.ScenesZ];
        for (var x = 0; x < settings.ScenesX; x++)
        {
            for (var z = 0; z < settings.ScenesZ; z++)
                _chunks[x, z] = new TerrainChunkConfig();
        }
    }

    public WorldPlan Plan => _plan;

    public static string ChunkAssetBase(string world, int x, int z) =>
        TerrainSettings.s_pathPrefabBase + TerrainSettings.s_nameTerrain + "/" + world + "/" + TerrainSettings.s_nameTerrainChunk + "/" + TerrainSettings.GetNameChunk(x, z) + "/";

    public static string ChunkFile(string world, int x, int z) =>
        WorldPackage.FileOf(TerrainSettings.s_pathPrefabTerrain + world + "/" + TerrainSettings.s_nameTerrainChunk + "/" + TerrainSettings.GetNameChunk(x, z));

    public static string WorldConfigFile(string world) => WorldPackage.FileOf(TerrainSettings.s_pathPrefabConfigTerrain + world);

    public static string LightmapName(string world, int x, int z) => ChunkAssetBase(world, x, z) + "LightMap/Lightmap-0_comp_light";

    public WorldPackage Build()
    {
        _ = new WorldModels(_package, _s, _shaderSource, FogColor, FogRange);
        BuildConfig();
        BuildSurfaceTextures();
        BuildSky();
        BuildPersistentBundles();
        _pond = FindPond();
        PlaceMasses();
        PlaceStatics();
        PlaceVillage();
        PlaceWater();
        PlaceShoreStones();
        PlacePond();
        PlaceFloats();
        PlaceDecals();
        for (var x = 0; x < _s.ScenesX; x++)
        {
            for (var z = 0; z < _s.ScenesZ; z++)
                BuildScene(x, z);
        }
        var worldAsset = TerrainSettings.s_pathPrefabConfigTerrain + _name;
        _config.Name = _name;
        _package.Add(WorldConfigFile(_name), WorldPackage.EntryOf(worldAsset, TerrainSettings.s_nameAssetSuffix), AssetTypes.Record, WorldPackage.Record(_config));
        return _package;
    }

    private void BuildConfig()
    {
        var c = _config;
        c.Init(_name, _s.SceneSize, _s.ScenesX, _s.ScenesZ);
        var r = Math.Max(1, Math.Min(_s.ScenesX, _s.ScenesZ) / 2);
        c.sizeHoudini = _s.SceneSize * r;
        c.countHoudiniMaxX = (_s.ScenesX + r - 1) / r;
        c.countHoudiniMaxZ = (_s.ScenesZ + r - 1) / r;
        c.vtOrigin = Vector2.Zero;
        c.vtBound = new Vector3(_plan.SizeX, 160, _plan.SizeZ);
        c.chunkCount_Load = 1;
        c.chunkCount_Unload = 2;
        c.chunkCount_Unloaded = 3;
        var (vx, vz) = SceneOf(_plan.Village.X, _plan.Village.Y);
        c.listUnloadChunks = [new TerrainUnloadConfig { chunkX = vx, chunkZ = vz }];
        c.typeLoader = TerrainLoaderType.ThirdPersionFree;
        var start = _plan.Village + new Vector2(-0.4f, 0.5f) * _plan.VillageRadius;
        c.vPlayerPos = new Vector3(start.X, _plan.Height(start.X, start.Y), start.Y);
        // The player faces the square, the camera behind it: the townsfolk are the first thing in view.
        var toSquare = Vector2.Normalize(_plan.Village - start);
        var yaw = MathF.Atan2(toSquare.X, toSquare.Y) * 180f / MathF.PI;
        c.vPlayerRot = new Vector3(0, yaw, 0);
        c.vCameraPos = c.vPlayerPos + new Vector3(-toSquare.X * 18, 14, -toSquare.Y * 18);
        c.vCameraAngle = new Vector3(28, yaw, 0);
        c.fCameraFOV = 55;
        c.fCameraNear = 0.3f;
        c.fCameraFar = 1500;
        c.fCameraPerf = 1;
        c.fCamera2PlayerDis = 12;
        // Every scene but the village's is a heightfield; the village keeps its modelled ground.
        c.isTerrainData = true;
        c.isChunkMode = true;
        c.isMaterialLoad = true;
        c.isMaterialTex2DArray = false;
        c.isLightMapMode = true;
        c.MassesConfig.listLodDistance = [70, 180];
        c.staticObjectConfig.listLodDistance = [90, 260];
        c.houseObjectConfig.listLodDistance = [120, 420];
        c.movableObjectConfig.listLodDistance = [60, 140, 240];
        for (var x = 0; x < _s.ScenesX; x++)
        {
            for (var z = 0; z < _s.ScenesZ; z++)
                c.listSceneCfgs.Add(new TerrainSceneConfig { sceneX = x, sceneZ = z, vBound = new Vector3(x * _s.SceneSize, IsVillageScene(x, z) ? 0 : HeightfieldOrigin(x, z), z * _s.SceneSize) });
        }
        c.listLightingCfgs.Add(new TerrainLightingConfig
        {
            isEnable = true,
            lightPos = new Vector3(_plan.SizeX / 2, 200, _plan.SizeZ / 2),
            lightAngle = WorldPlan.SunAngles,
            lightType = LightType.Directional,
            lightColor = SunColor,
            lightIntensity = 1.15f,
            lightIndirectMultiplier = 1,
            configSky = new TerrainSkyConfig { isEnable = true, nameMaterial = "Sky_" + _name, subtractiveShadowColor = new Color(0.42f, 0.48f, 0.63f), haloStrength = 0.5f, flareFadeSpeed = 3, flareStrength = 1 },
            configFog = new TerrainFogConfig { isEnable = true, fogIsUsed = true, fogColor = FogColor, fogMode = FogMode.Linear, fogDensity = 0.002f, fogStart = FogRange.X, fogEnd = FogRange.Y },
            configEnvironmentLighting = new TerrainEnvironmentLightingConfig
            {
                ambientMode = AmbientMode.Trilight,
                ambientSkyColor = new Color(0.55f, 0.65f, 0.8f),
                ambientEquatorColor = new Color(0.5f, 0.55f, 0.55f),
                ambientGroundColor = new Color(0.3f, 0.28f, 0.22f),
                ambientIntensity = 1,
                ambientLight = SkyAmbient,
            },
            configTerrainReflection = new TerrainEnvironmentReflectionConfig { isEnable = true, defaultReflectionMode = DefaultReflectionMode.Skybox, reflectionIntensity = 1, reflectionBounces = 1 },
            configTerrainReflectionPfobes = [],
            configEnvironment = new TerrainEnvironmentConfig { ambientIntensity = 1 },
        });
    }

    /// <summary>Terrain layers per texturing cell (layer mode) and the texture arrays with a control map per cell (array mode).</summary>
    private void BuildSurfaceTextures()
    {
        Color[][] tints =
        [
            [MeshKit.Paint(0x4F7A30), MeshKit.Paint(0x79A046)],
            [MeshKit.Paint(0x6E5438), MeshKit.Paint(0x9A7C56)],
            [MeshKit.Paint(0x6F6C66), MeshKit.Paint(0x9E9A92)],
            [MeshKit.Paint(0xB8A878), MeshKit.Paint(0xD8CCA0)],
            [MeshKit.Paint(0x2E4A22), MeshKit.Paint(0x4A6A30)],
            [MeshKit.Paint(0x8F9A4A), MeshKit.Paint(0xB8B068)],
        ];
        var layers = new List<TextureData>();
        var size = _s.TextureSize;
        for (var i = 0; i < LayerNames.Length; i++)
        {
            var t = WorldTextures.Layer(size, _s.Seed + 200 + i, Srgb(tints[i][0]), Srgb(tints[i][1]));
            layers.Add(t);
            var name = TerrainLayerConfig.GetPathTextureBase("Terrain_" + LayerNames[i] + ".png");
            _package.Add(WorldPackage.FileOf(name), WorldPackage.EntryOf(name, ".png"), AssetTypes.Texture2D, t.ToBytes());
        }
        var normal = WorldTextures.FlatNormal(size, _s.Seed + 210);
        var normalName = TerrainLayerConfig.GetPathTextureBase("Terrain_Normal.png");
        _package.Add(WorldPackage.FileOf(normalName), WorldPackage.EntryOf(normalName, ".png"), AssetTypes.Texture2D, normal.ToBytes());

        var diffuseArray = "Terrain_" + _name + "_Diffuse";
        var normalArray = "Terrain_" + _name + "_Normal";
        var controlArray = "Terrain_" + _name + "_Control";
        // The arrays hold the six layers the layered cells draw, so both kinds of cell show the same ground.
        AddArray(diffuseArray, WorldTextures.Array(layers, false));
        AddArray(normalArray, WorldTextures.Array(Enumerable.Repeat(normal, LayerNames.Length).ToList(), true));
        var cellSize = _config.sizeHoudini;
        for (var hz = 0; hz < _config.countHoudiniMaxZ; hz++)
        {
            for (var hx = 0; hx < _config.countHoudiniMaxX; hx++)
            {
                var h = _config.AddHoudiniConfig(hx, hz);
                // The cells take turns: layers with six of them, texture arrays; the village's cell has its four layers.
                var mode = CellMode(hx, hz);
                if (mode != CellSurface.Arrays)
                {
                    foreach (var n in LayerNames.Take(mode == CellSurface.SixLayers ? LayerNames.Length : BaseLayers))
                        h.AddLayer(new Vector2(8, 8), Vector2.Zero, "Terrain_" + n + ".png", "Terrain_Normal.png");
                }
                // Each cell's control array holds its own weights, four layers to a slice: the shared material of
                // a cell then needs no slice index of its own.
                var control = TerrainSettings.GetNameTerrainSplit(controlArray, hx, hz);
                h.tex2DArrayConfig = ArrayConfig(diffuseArray, normalArray, control, hx, hz, cellSize);
                AddArray(control, ControlArray(Weights6, hx, hz, cellSize, _s.SceneSize));
            }
        }
    }

    /// <summary>
    /// A texture-array cell's control array: the six weights at a world position (x, z), four to a slice. As fine as
    /// a layered scene's weights (<see cref="SceneAlphamaps"/>) and on the same texel grid, so both kinds of cell
    /// blend the same layers at a point and a border between them shows no step.
    /// </summary>
    public static TextureData ControlArray(Func<float, float, float[]> weights, int hx, int hz, int cellSize, int sceneSize)
    {
        var texels = SplatPerScene * cellSize / sceneSize;
        float ox = hx * cellSize, oz = hz * cellSize;
        return WorldTextures.Array(
        [
            WorldTextures.Paint(texels, true, (u, v) =>
            {
                var w = weights(ox + u * cellSize, oz + v * cellSize);
                return new Color(w[0], w[1], w[2], w[3]);
            }, mips: false, wrap: WrapMode.Clamp),
            WorldTextures.Paint(texels, true, (u, v) =>
            {
                var w = weights(ox + u * cellSize, oz + v * cellSize);
                return new Color(w[4], w[5], 0, 0);
            }, mips: false, wrap: WrapMode.Clamp),
        ], true);
    }

    /// <summary>
    /// A layered scene's weights for <see cref="TerrainData.SetAlphamaps"/>: <see cref="SplatPerScene"/> texels a
    /// side of <paramref name="layers"/> weights (six, or four with moss and meadow counted as grass).
    /// </summary>
    public static float[] SceneAlphamaps(Func<float, float, float[]> weights, int sx, int sz, int sceneSize, int layers)
    {
        const int Splat = SplatPerScene;
        var alphamaps = new float[Splat * Splat * layers];
        for (var j = 0; j < Splat; j++)
        {
            for (var i = 0; i < Splat; i++)
            {
                var x = sx * sceneSize + (i + 0.5f) / Splat * sceneSize;
                var z = sz * sceneSize + (j + 0.5f) / Splat * sceneSize;
                var w = weights(x, z);
                if (layers == BaseLayers)
                    w[0] += w[4] + w[5];
                for (var l = 0; l < layers; l++)
                    alphamaps[(j * Splat + i) * layers + l] = w[l];
            }
        }
        return alphamaps;
    }

    /// <summary>A texture-array cell's parameters: the six layers of the layered cells, tiled as theirs are.</summary>
    public static TerrainTexture2DArrayConfig ArrayConfig(string diffuse, string normal, string control, int hx, int hz, int cellSize)
    {
        var sources = LayerNames.Select(n => "Terrain_" + n).ToArray();
        var splats = new Vector4[16];
        var normals = new float[16];
        var metallics = new float[16];
        var smooth = new float[16];
        var occlusion = new float[16];
        for (var i = 0; i < 16; i++)
        {
            splats[i] = i < LayerNames.Length ? new Vector4(1f / 8, 1f / 8, 0, 0) : Vector4.Zero;
            normals[i] = 1;
            // The layers have no mask maps and so no shine: the arrays' layers match them.
            smooth[i] = 0;
            occlusion[i] = 1;
        }
        // Every slice of the control array is placed on the cell: a slice left at zero scale would read one corner
        // texel's weights over the whole cell.
        var controlTs = new Vector4[4];
        for (var c = 0; c < (LayerNames.Length + 3) / 4; c++)
            controlTs[c] = new Vector4(1f / cellSize, 1f / cellSize, -hx, -hz);
        return new TerrainTexture2DArrayConfig
        {
            nameTex2DArray_Diffuse = diffuse,
            nameTex_Diffuse = sources,
            nameTex2DArray_Normal = normal,
            nameTex_Normal = Enumerable.Repeat("Terrain_Normal", LayerNames.Length).ToArray(),
            nameTex2DArray_Control = control,
            nameTex_Control = [TerrainSettings.GetNameTerrainSplit("Control", hx, hz), TerrainSettings.GetNameTerrainSplit("Control", hx, hz) + "_1"],
            nameTex2DArray_Metallic = "",
            nameTex_Metallic = [],
            nameTex2DArray_Smoothness = "",
            nameTex_Smoothness = [],
            keywordLayer = "_TERRAIN_LAYER_8",
            blendWeight = 1,
            roughWeight = 1,
            splats_STs = splats,
            conotrol_TSs = controlTs,
            normalScales = normals,
            metallics = metallics,
            smoothness = smooth,
            occlusions = occlusion,
        };
    }

    private void AddArray(string name, TextureData data)
    {
        var asset = TerrainTexture2DArrayConfig.GetPathTexture2DArrayBase(name);
        _package.Add(WorldPackage.FileOf(asset), WorldPackage.EntryOf(asset, TerrainSettings.s_nameTexture2dArraySuffix), AssetTypes.Texture2DArray, data.ToBytes());
    }

    /// <summary>
    /// The bundles the development driver keeps resident: the terrain's shaders with the variants to warm up, and
    /// the layered terrain material the panel can switch to.
    /// </summary>
    private void BuildPersistentBundles()
    {
        var shaderFile = "prefab/shader" + TerrainSettings.s_nameAssetBundleSuffix;
        var variants = new ShaderVariantCollection { Name = "Variants" };
        var assembly = typeof(TerrainMaterialManager).Assembly;
        foreach (var resource in assembly.GetManifestResourceNames().Where(n => n.StartsWith("TerrainShaders/", StringComparison.Ordinal)).Order(StringComparer.Ordinal))
        {
            using var reader = new StreamReader(assembly.GetManifestResourceStream(resource)!);
            var text = reader.ReadToEnd().TrimStart('\uFEFF').Replace("\r\n", "\n");
            var shader = Shader.FromSource(text, resource);
            if (shader.Errors.Count > 0)
                throw new FormatException(resource + " has errors: " + string.Join("; ", shader.Errors));
            _package.Add(shaderFile, "assets/prefab/shader/" + Path.GetFileName(resource).ToLowerInvariant(), AssetTypes.Shader, System.Text.Encoding.UTF8.GetBytes(text));
            // The layered ground draws four layers at a time, the arrays all six at once; both pipelines' passes and
            // the shadowed ones are warmed up.
            var layers = shader.Name == TerrainMaterialManager.s_nameShaderURPTexture2DArrayTerrainLit ? "_TERRAIN_LAYER_8" : "_TERRAIN_LAYER_4";
            foreach (var keys in new[] { new[] { layers }, new[] { layers, "_MAIN_LIGHT_SHADOWS", "_MAIN_LIGHT_SHADOWS_CASCADE" } })
                variants.variants.Add(new ShaderVariantEntry { shader = shader.Name, keywords = keys });
        }
        _package.Add(shaderFile, "assets/prefab/shader/variants.asset", AssetTypes.Record, WorldPackage.Record(variants));

        var material = TerrainSettings.GetPathPrefabMaterial("TerrainLit").ToLowerInvariant();
        var doc = new System.Text.Json.Nodes.JsonObject
        {
            ["name"] = "TerrainLit",
            ["shader"] = TerrainMaterialManager.s_nameShaderURPTerrainLit,
            ["keywords"] = new System.Text.Json.Nodes.JsonArray("_TERRAIN_LAYER_4"),
        };
        _package.Add("prefab/material/terrainlit" + TerrainSettings.s_nameAssetBundleSuffix, material, AssetTypes.Material, TemplateDoc.Bytes(doc));
    }

    private void BuildSky()
    {
        var asset = TerrainSettings.s_pathPrefabMaterial + "Sky_" + _name;
        var doc = new System.Text.Json.Nodes.JsonObject
        {
            ["name"] = "Sky_" + _name,
            ["shader"] = "Engine/Skybox/Gradient",
            ["properties"] = new System.Text.Json.Nodes.JsonObject
            {
                ["_SkyColor"] = new System.Text.Json.Nodes.JsonArray(0.36f, 0.56f, 0.86f, 1f),
                ["_HorizonColor"] = new System.Text.Json.Nodes.JsonArray(FogColor.R, FogColor.G, FogColor.B, 1f),
                ["_GroundColor"] = new System.Text.Json.Nodes.JsonArray(0.42f, 0.45f, 0.4f, 1f),
            },
        };
        _package.Add(WorldPackage.FileOf(asset), WorldPackage.EntryOf(asset, TerrainSettings.s_nameMaterialSuffix), AssetTypes.Material, TemplateDoc.Bytes(doc));
    }

    // ---- the ground ----

    /// <summary>Layer weights (grass, dirt, rock, sand) at a position, summing to 1.</summary>
    private (float Grass, float Dirt, float Rock, float Sand) Weights(float x, float z)
    {
        var h = _plan.Height(x, z);
        var n = _plan.Normal(x, z);
        var rock = MathF.Max(WorldPlan.Smooth(0.22f, 0.42f, 1 - n.Y), 0.7f * WorldPlan.Smooth(0.6f, 0.95f, _plan.Rim(x, z)));
        var sand = _plan.LakeDistance(x, z) < 1.7f ? WorldPlan.Smooth(WorldPlan.WaterLevel + 1.8f, WorldPlan.WaterLevel + 0.5f, h) : 0;
        var dirt = MathF.Max(WorldPlan.Smooth(3.4f, 1.6f, _plan.PathDistance(x, z)), 0.7f * WorldPlan.Smooth(0.2f, 0.1f, _plan.VillageDistance(x, z)));
        sand *= 1 - rock;
        dirt *= 1 - rock;
        var grass = MathF.Max(0, 1 - rock - sand - dirt);
        var sum = grass + dirt + rock + sand;
        return (grass / sum, dirt / sum, rock / sum, sand / sum);
    }

    /// <summary>
    /// The six layer weights (grass, dirt, rock, sand, moss, meadow): the grass share split by the forest and the dry
    /// meadows. Moss and meadow fade out toward the four-layer cell, whose ground has neither, so no straight line
    /// marks where that cell begins.
    /// </summary>
    private float[] Weights6(float x, float z)
    {
        var (g, d, r, s) = Weights(x, z);
        var fade = WorldPlan.Smooth(0, MossFade, FourLayerCellDistance(x, z));
        var moss = g * 0.85f * WorldPlan.Smooth(0.15f, 0.6f, _plan.Forest(x, z)) * fade;
        var meadow = (g - moss) * 0.8f * WorldPlan.Smooth(0.45f, 0.8f, WorldRandom.Fbm(x / 70f, z / 70f, _s.Seed + 60)) * fade;
        return [g - moss - meadow, d, r, s, moss, meadow];
    }

    // World units over which moss and meadow fade in from the four-layer cell's border.
    private const float MossFade = 48;

    /// <summary>The horizontal distance from a point to the four-layer (village) texturing cell; 0 inside it.</summary>
    private float FourLayerCellDistance(float x, float z)
    {
        var (vx, vz) = SceneOf(_plan.Village.X, _plan.Village.Y);
        var size = _config.sizeHoudini;
        var r = size / _s.SceneSize;
        float x0 = vx / r * size, z0 = vz / r * size;
        var dx = MathF.Max(0, MathF.Max(x0 - x, x - (x0 + size)));
        var dz = MathF.Max(0, MathF.Max(z0 - z, z - (z0 + size)));
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    private enum CellSurface
    {
        FourLayers,
        SixLayers,
        Arrays,
    }

    /// <summary>The village's texturing cell keeps four layers (its modelled ground carries four weights); the others alternate six layers and texture arrays.</summary>
    private CellSurface CellMode(int hx, int hz)
    {
        var (vx, vz) = SceneOf(_plan.Village.X, _plan.Village.Y);
        var r = _config.sizeHoudini / _s.SceneSize;
        if ((hx, hz) == (vx / r, vz / r))
            return CellSurface.FourLayers;
        var k = 0;
        for (var z = 0; z < _config.countHoudiniMaxZ; z++)
        {
            for (var x = 0; x < _config.countHoudiniMaxX; x++)
            {
                if ((x, z) == (hx, hz))
                    return k % 2 == 0 ? CellSurface.SixLayers : CellSurface.Arrays;
                if ((x, z) != (vx / r, vz / r))
                    k++;
            }
        }
        return CellSurface.SixLayers;
    }

    private CellSurface SceneMode(int sx, int sz)
    {
        var r = _config.sizeHoudini / _s.SceneSize;
        return CellMode(sx / r, sz / r);
    }

    private bool IsVillageScene(int sx, int sz) => SceneOf(_plan.Village.X, _plan.Village.Y) == (sx, sz);

    private float _heightQuantum;

    /// <summary>
    /// The height step of the heightfields (a power of two): 65535 steps span the whole world's heights, and every
    /// heightfield's origin lies on a whole step, so two scenes store the same height for each sample of their shared
    /// edge, and the modelled ground beside them can take those heights too.
    /// </summary>
    private float HeightQuantum
    {
        get
        {
            if (_heightQuantum > 0)
                return _heightQuantum;
            var lo = float.MaxValue;
            var hi = float.MinValue;
            for (var j = 0; j < _plan.CountZ; j++)
            {
                for (var i = 0; i < _plan.CountX; i++)
                {
                    lo = MathF.Min(lo, _plan.GridHeight(i, j));
                    hi = MathF.Max(hi, _plan.GridHeight(i, j));
                }
            }
            var q = 1f / 1024;
            while (q * 65535 < hi - lo + 2 * q)
                q *= 2;
            return _heightQuantum = q;
        }
    }

    /// <summary>A ground height on the heightfields' steps.</summary>
    private float StepHeight(float h) => MathF.Round(h / HeightQuantum) * HeightQuantum;

    /// <summary>A heightfield's origin height: the scene's lowest ground, down to a whole step (heights are stored from 0 up).</summary>
    private float HeightfieldOrigin(int sx, int sz)
    {
        var cells = _s.SceneCells;
        var lo = float.MaxValue;
        for (var j = 0; j <= cells; j++)
        {
            for (var i = 0; i <= cells; i++)
                lo = MathF.Min(lo, _plan.GridHeight(sx * cells + i, sz * cells + j));
        }
        return MathF.Floor(lo / HeightQuantum) * HeightQuantum;
    }

    private Color Ground(float x, float z)
    {
        var (g, d, r, s) = Weights(x, z);
        var dry = WorldRandom.Fbm(x / 70f, z / 70f, _s.Seed + 60);
        var grass = Mix(MeshKit.Paint(0x4F7F2E), MeshKit.Paint(0x86A847), WorldPlan.Smooth(0.35f, 0.75f, dry));
        grass = Mix(grass, MeshKit.Paint(0x355426), 0.75f * _plan.Forest(x, z));
        var c = Add(Add(Add(MeshKit.Scale(grass, g), MeshKit.Scale(MeshKit.Paint(0x8A6C48), d)), MeshKit.Scale(MeshKit.Paint(0x858078), r)), MeshKit.Scale(MeshKit.Paint(0xC9BA8A), s));
        var h = _plan.Height(x, z);
        if (h < WorldPlan.WaterLevel - 0.3f)
            c = Mix(c, MeshKit.Paint(0x4E5A3E), WorldPlan.Smooth(WorldPlan.WaterLevel - 0.3f, WorldPlan.WaterLevel - 3f, h));
        return c;
    }

    /// <summary>Sun visibility: the hills' shadows, the canopy's shade over the forest floor and the shadows of what stands on the ground.</summary>
    private float Visibility(float x, float z)
    {
        var v = _plan.SunVisibility(x, z) * (1 - 0.45f * _plan.Forest(x, z));
        var cell = ((int)MathF.Floor(x / CasterCell), (int)MathF.Floor(z / CasterCell));
        for (var i = -1; i <= 1; i++)
        {
            for (var k = -1; k <= 1; k++)
            {
                if (!_casters.TryGetValue((cell.Item1 + i, cell.Item2 + k), out var list))
                    continue;
                foreach (var (centre, radius) in list)
                {
                    var d = Vector2.Distance(new Vector2(x, z), centre) / radius;
                    if (d < 1)
                        v *= 0.45f + 0.55f * WorldPlan.Smooth(0.55f, 1f, d);
                }
            }
        }
        return v;
    }

    private const float CasterCell = 16;
    private readonly Dictionary<(int, int), List<(Vector2 Centre, float Radius)>> _casters = new();

    /// <summary>Something at a spot of the ground that throws a shadow: a disc moved away from the sun by its height.</summary>
    private void Caster(Vector3 at, float radius, float height)
    {
        var away = new Vector2(-_plan.ToSun.X, -_plan.ToSun.Z) / MathF.Max(_plan.ToSun.Y, 0.2f) * height * 0.5f;
        var centre = new Vector2(at.X, at.Z) + away;
        radius += away.Length() * 0.35f;
        var cell = ((int)MathF.Floor(centre.X / CasterCell), (int)MathF.Floor(centre.Y / CasterCell));
        if (!_casters.TryGetValue(cell, out var list))
            _casters[cell] = list = new List<(Vector2, float)>();
        list.Add((centre, MathF.Min(radius, CasterCell)));
    }

    private void BuildScene(int sx, int sz)
    {
        var file = ChunkFile(_name, sx, sz);
        var assetBase = ChunkAssetBase(_name, sx, sz);
        var chunk = _chunks[sx, sz];
        if (IsVillageScene(sx, sz))
            BuildModelledGround(sx, sz);
        else
            BuildHeightfield(sx, sz);
        // The modelled ground's template root is named after the scene and draws with its child "Mesh"; a heightfield
        // draws on the terrain object itself, named after the cell.
        BakeGroundLightmap(sx, sz, IsVillageScene(sx, sz) ? "/" + NameScene(sx, sz) + "/Mesh" : "/" + TerrainSettings.GetNameTerrain(sx, sz));

        var cells = _s.SceneCells;
        var count = cells + 1;
        var heightName = assetBase + TerrainSettings.GetNameHeightMap(sx, sz);
        var heightMap = WorldTextures.HeightMap(count, (i, j) => _plan.GridHeight(sx * cells + i, sz * cells + j), -10, 150);
        _package.Add(file, WorldPackage.EntryOf(heightName, TerrainSettings.s_namePngSuffix), AssetTypes.Texture2D, heightMap.ToBytes());

        // A probe where there is something to reflect: the village and the lake.
        var holdsVillage = SceneOf(_plan.Village.X, _plan.Village.Y) == (sx, sz);
        var holdsLake = SceneOf(_plan.Lake.X, _plan.Lake.Y) == (sx, sz);
        if (holdsVillage || holdsLake)
        {
            var at = holdsVillage ? _plan.Village : _plan.Lake;
            var probe = new TerrainReflectProbeConfig
            {
                sceneName = _name, name = "probe0", sceneX = sx, sceneZ = sz, type = TerrainReflectObjectType.Reflect,
                vPos = new Vector3(at.X, _plan.Height(at.X, at.Y) + 6, at.Y), boxsize = holdsVillage ? new Vector3(160, 40, 160) : LakeProbeBox, boxoffset = Vector3.Zero,
            };
            (probe.blockX, probe.blockZ) = BlockOf(at.X, at.Y);
            chunk.AddReflectProbe(probe);
            // Seen from above the water where the probe stands over the lake.
            var eye = probe.vPos + probe.boxoffset;
            var probeTexture = ProbePicture(eye with { Y = MathF.Max(eye.Y, WorldPlan.WaterLevel + 2) });
            var probeName = probe.GetBaseName();
            _package.Add(WorldPackage.FileOf(probeName), WorldPackage.EntryOf(probeName, TerrainSettings.s_namePngSuffix), AssetTypes.Texture2D, probeTexture.ToBytes());
        }

        var probes = BakeLightProbes(sx, sz, file);
        _package.Add(file, WorldPackage.EntryOf(assetBase + TerrainSettings.GetNameChunkConfig(sx, sz), TerrainSettings.s_nameAssetSuffix), AssetTypes.Record,
            WorldPackage.Record(chunk, ("lightProbe", probes)));
    }

    /// <summary>The lake's probe reaches past the shore, so the stones at the waterline reflect it too.</summary>
    private Vector3 LakeProbeBox => new(MathF.Max(160, _plan.LakeRadius * 2.8f), 40, MathF.Max(160, _plan.LakeRadius * 2.8f));

    private string NameScene(int sx, int sz) =>
        TerrainSettings.GetNameTerrain(sx, sz) + "_" + TerrainSettings.GetNameTerrainSort(TerrainLoaderLayerType.Scene, sx, sz);

    /// <summary>
    /// A scene's heightfield: the plan's grid heights from the scene's origin height up, and splat maps of the
    /// layers its texturing cell draws with (none for texture arrays, which carry their own control maps).
    /// </summary>
    private void BuildHeightfield(int sx, int sz)
    {
        var cells = _s.SceneCells;
        var count = cells + 1;
        var size = _s.SceneSize;
        var q = HeightQuantum;
        var origin = HeightfieldOrigin(sx, sz);
        var heights = new float[count * count];
        for (var j = 0; j < count; j++)
        {
            for (var i = 0; i < count; i++)
            {
                var steps = MathF.Round((_plan.GridHeight(sx * cells + i, sz * cells + j) - origin) / q);
                heights[j * count + i] = Math.Clamp(steps, 0, 65535) / 65535f;
            }
        }
        var data = new TerrainData { Name = NameScene(sx, sz), Size = new Vector3(size, q * 65535, size) };
        data.SetHeights(count, heights);
        var mode = SceneMode(sx, sz);
        if (mode != CellSurface.Arrays)
        {
            var layers = mode == CellSurface.SixLayers ? LayerNames.Length : BaseLayers;
            data.SetAlphamaps(SplatPerScene, layers, SceneAlphamaps(Weights6, sx, sz, size, layers));
        }
        var file = ChunkFile(_name, sx, sz);
        _package.Add(file, WorldPackage.EntryOf(ChunkAssetBase(_name, sx, sz) + NameScene(sx, sz), TerrainSettings.s_nameAssetSuffix), AssetTypes.TerrainData, TerrainDataSerializer.Encode(data));
        _package.Depend(file, WorldModels.CommonFile);
    }

    /// <summary>
    /// The village's modelled ground: one mesh at full detail with its layer weights, ground colours and baked
    /// lightmap. Its heights are on the heightfields' steps, so its border meets theirs exactly.
    /// </summary>
    private void BuildModelledGround(int sx, int sz)
    {
        var cells = _s.SceneCells;
        var size = _s.SceneSize;
        var ox = sx * size;
        var oz = sz * size;
        var count = cells + 1;
        var positions = new Vector3[count * count];
        var normals = new Vector3[count * count];
        var colors = new Color[count * count];
        var uv0 = new Vector2[count * count];
        var uv1 = new Vector2[count * count];
        // The layer weights (grass, dirt in uv2; rock, sand in uv3): the layered terrain material blends by them.
        var uv2 = new Vector2[count * count];
        var uv3 = new Vector2[count * count];
        for (var j = 0; j < count; j++)
        {
            for (var i = 0; i < count; i++)
            {
                var k = j * count + i;
                var x = ox + i * _plan.Step;
                var z = oz + j * _plan.Step;
                var h = StepHeight(_plan.GridHeight(sx * cells + i, sz * cells + j));
                positions[k] = new Vector3(i * _plan.Step, h, j * _plan.Step);
                normals[k] = _plan.Normal(x, z);
                var g = Ground(x, z);
                colors[k] = new Color(g.R, g.G, g.B, Visibility(x, z));
                uv0[k] = new Vector2(x / 6f, z / 6f);
                uv1[k] = new Vector2((float)i / cells, (float)j / cells);
                var (wg, wd, wr, ws) = Weights(x, z);
                uv2[k] = new Vector2(wg, wd);
                uv3[k] = new Vector2(wr, ws);
            }
        }
        var tris = new int[cells * cells * 6];
        var t = 0;
        for (var j = 0; j < cells; j++)
        {
            for (var i = 0; i < cells; i++)
            {
                int bl = j * count + i, tl = (j + 1) * count + i, tr = (j + 1) * count + i + 1, br = j * count + i + 1;
                tris[t++] = bl;
                tris[t++] = tl;
                tris[t++] = tr;
                tris[t++] = bl;
                tris[t++] = tr;
                tris[t++] = br;
            }
        }
        var nameTerrain = TerrainSettings.GetNameTerrain(sx, sz);
        var mesh = new Mesh(nameTerrain);
        mesh.SetVertices(positions);
        mesh.SetNormals(normals);
        mesh.SetColors(colors);
        mesh.SetUVs(0, uv0);
        mesh.SetUVs(1, uv1);
        mesh.SetUVs(2, uv2);
        mesh.SetUVs(3, uv3);
        mesh.Triangles = tris;

        var file = ChunkFile(_name, sx, sz);
        var assetBase = ChunkAssetBase(_name, sx, sz);
        var meshPath = WorldPackage.EntryOf(assetBase + nameTerrain, ".mesh");
        _package.Add(file, meshPath, AssetTypes.Mesh, MeshSerializer.Encode(mesh));
        _package.Depend(file, WorldModels.CommonFile);

        var nameScene = nameTerrain + "_" + TerrainSettings.GetNameTerrainSort(TerrainLoaderLayerType.Scene, sx, sz);
        // The root carries the cell's corner: streaming places an instantiated terrain template at its own position.
        var template = TemplateDoc.Node(nameScene, position: new Vector3(sx * _s.SceneSize, 0, sz * _s.SceneSize), children: [TemplateDoc.Node("Mesh", meshPath, WorldModels.TerrainMaterial), .. SceneLightsAndVolumes(sx, sz)]);
        _package.Add(file, WorldPackage.EntryOf(assetBase + nameScene, TerrainSettings.s_nameAssetSuffix), AssetTypes.Template, TemplateDoc.Template(template));
    }

    // ---- placements ----

    private (int X, int Z) SceneOf(float x, float z) =>
        (Math.Clamp((int)(x / _s.SceneSize), 0, _s.ScenesX - 1), Math.Clamp((int)(z / _s.SceneSize), 0, _s.ScenesZ - 1));

    private (int X, int Z) BlockOf(float x, float z) =>
        (Math.Clamp((int)(x / _config.sizeBlock), 0, _config.countBlockMaxX - 1), Math.Clamp((int)(z / _config.sizeBlock), 0, _config.countBlockMaxZ - 1));

    private TerrainChunkConfig ChunkAt(float x, float z)
    {
        var (sx, sz) = SceneOf(x, z);
        return _chunks[sx, sz];
    }

    private Vector3 Ground3(float x, float z, float sink = 0) => new(x, _plan.Height(x, z) - sink, z);

    private bool Dry(float x, float z) => _plan.Height(x, z) > WorldPlan.WaterLevel + 0.8f && !InPond(x, z);

    /// <summary>Points on a jittered grid over the world, in a fixed order.</summary>
    private IEnumerable<Vector2> Scatter(float spacing)
    {
        for (var z = spacing / 2; z < _plan.SizeZ; z += spacing)
        {
            for (var x = spacing / 2; x < _plan.SizeX; x += spacing)
                yield return new Vector2(x + _random.Range(-0.45f, 0.45f) * spacing, z + _random.Range(-0.45f, 0.45f) * spacing);
        }
    }

    private void Masses(string name, Vector2 p, float scale, int tag, ItemInfoConfig iicf, float sink = 0)
    {
        if (name.StartsWith("Tree", StringComparison.Ordinal))
        {
            Caster(new Vector3(p.X, 0, p.Y), 2.6f * scale, 6f * scale);
            // The canopy shades; the trunk below it is thin enough to leave out.
            Occluder(LightmapOccluder.Cylinder(Ground3(p.X, p.Y), 2.1f * scale, 1.6f * scale, 6f * scale));
        }
        var (sx, sz) = SceneOf(p.X, p.Y);
        var (bx, bz) = BlockOf(p.X, p.Y);
        var chunk = _chunks[sx, sz];
        chunk.AddMassesNamePrefab(name);
        chunk.AddMassesUnit(name, sx, sz, bx, bz, tag, Ground3(p.X, p.Y, sink), new Vector3(0, _random.Range(0f, 360f), 0), new Vector3(scale), iicf, new List<TerrainMeshLightMap>());
    }

    private void PlaceMasses()
    {
        foreach (var p in Scatter(7.5f))
        {
            var f = _plan.Forest(p.X, p.Y);
            var roll = _random.Next();
            if (f > 0.05f && roll < f * 0.85f && Dry(p.X, p.Y) && _plan.Normal(p.X, p.Y).Y > 0.8f)
            {
                var pine = WorldRandom.Fbm(p.X / 120f, p.Y / 120f, _s.Seed + 70) + p.Y / _plan.SizeZ * 0.4f > 0.72f;
                Masses(pine ? "Tree_Pine" : "Tree_Oak", p, _random.Range(0.8f, 1.35f), -1, WorldModels.LodInfo(), 0.2f);
            }
        }
        // Lone trees in the meadows, so the open land is not bare.
        foreach (var p in Scatter(40f))
        {
            if (_random.Next() < 0.35f && _plan.Forest(p.X, p.Y) < 0.05f && Dry(p.X, p.Y) && _plan.VillageDistance(p.X, p.Y) > 1.1f
                && _plan.PathDistance(p.X, p.Y) > 6 && _plan.Rim(p.X, p.Y) < 0.8f)
                Masses("Tree_Oak", p, _random.Range(0.9f, 1.4f), -1, WorldModels.LodInfo(), 0.2f);
        }
        foreach (var p in Scatter(11f))
        {
            var chance = 0.03f + 0.25f * _plan.Rim(p.X, p.Y) + (_plan.LakeDistance(p.X, p.Y) is > 0.95f and < 1.3f ? 0.25f : 0);
            if (_random.Next() < chance && _plan.PathDistance(p.X, p.Y) > 3 && _plan.VillageDistance(p.X, p.Y) > 0.5f)
                Masses("Rock_Small", p, _random.Range(0.6f, 1.6f), -1, WorldModels.NoLod(), 0.1f);
        }
        foreach (var p in Scatter(6.5f))
        {
            var meadow = 1 - _plan.Forest(p.X, p.Y);
            if (_random.Next() < 0.3f * meadow && Dry(p.X, p.Y) && _plan.PathDistance(p.X, p.Y) > 2.5f && _plan.VillageDistance(p.X, p.Y) > 0.3f
                && _plan.Rim(p.X, p.Y) < 0.7f && WorldRandom.Fbm(p.X / 40f, p.Y / 40f, _s.Seed + 80) > 0.45f)
                Masses("Grass_Tuft", p, _random.Range(0.8f, 1.4f), 1, WorldModels.NoLod());
        }
    }

    private void Static(TerrainStaticObjectType type, string name, Vector3 pos, float yaw, float scale, int tag, ItemInfoConfig iicf)
    {
        var (sx, sz) = SceneOf(pos.X, pos.Z);
        var (bx, bz) = BlockOf(pos.X, pos.Z);
        _chunks[sx, sz].AddStaticObjectConfig(type, name, sx, sz, bx, bz, tag, pos, new Vector3(0, yaw, 0), new Vector3(scale), iicf, new List<TerrainMeshLightMap>());
    }

    private void PlaceStatics()
    {
        foreach (var p in Scatter(34f))
        {
            var chance = 0.08f + 0.35f * _plan.Rim(p.X, p.Y) + 0.1f * _plan.Forest(p.X, p.Y);
            if (_random.Next() < chance && Dry(p.X, p.Y) && _plan.PathDistance(p.X, p.Y) > 6 && _plan.VillageDistance(p.X, p.Y) > 1.2f)
                Static(TerrainStaticObjectType.Stone, "Rock_Large", Ground3(p.X, p.Y, 0.4f), _random.Range(0f, 360f), _random.Range(0.8f, 2.2f), -1, WorldModels.LodInfo());
        }
        // Stepping stones along every path, and a fence along the way down to the lake.
        foreach (var path in _plan.Paths)
        {
            for (var k = 0; k + 1 < path.Length; k++)
            {
                var a = path[k];
                var b = path[k + 1];
                var len = Vector2.Distance(a, b);
                var dir = (b - a) / len;
                var side = new Vector2(-dir.Y, dir.X);
                for (var d = 0f; d < len; d += 3.2f)
                {
                    var p = a + dir * d + side * _random.Range(-0.8f, 0.8f);
                    if (_plan.VillageDistance(p.X, p.Y) > 0.35f && Dry(p.X, p.Y))
                        Static(TerrainStaticObjectType.Road, "PathStone", Ground3(p.X, p.Y), _random.Range(0f, 360f), _random.Range(0.8f, 1.2f), 1, WorldModels.NoLod());
                }
                if (path == _plan.Paths[0])
                {
                    var yaw = MathF.Atan2(dir.X, dir.Y) * 180 / MathF.PI + 90;
                    for (var d = 6f; d < len * 0.8f; d += 4.2f)
                    {
                        var p = a + dir * d + side * 4.2f;
                        if (_plan.VillageDistance(p.X, p.Y) > 0.9f && Dry(p.X, p.Y))
                            Static(TerrainStaticObjectType.Building, "Fence", Ground3(p.X, p.Y, 0.05f), yaw, 1, -1, WorldModels.NoLod());
                    }
                }
            }
        }
    }

    private void PlaceVillage()
    {
        var v = _plan.Village;
        Static(TerrainStaticObjectType.Building, "Well", Ground3(v.X, v.Y, 0.05f), 15, 1, -1, WorldModels.LodInfo());
        Caster(Ground3(v.X, v.Y), 1.6f, 2.5f);
        Occluder(LightmapOccluder.Cylinder(Ground3(v.X, v.Y), 1.2f, 0, 2.5f));
        var pathAngles = _plan.Paths.Select(p => MathF.Atan2(p[1].Y - v.Y, p[1].X - v.X)).ToArray();
        var index = 0;
        var placed = new List<Vector2>();
        foreach (var ring in new[] { (R: 0.4f, N: 7, Offset: 0.2f), (R: 0.72f, N: 11, Offset: 0.5f) })
        {
            for (var i = 0; i < ring.N; i++)
            {
                var angle = MathF.Tau * (i + ring.Offset) / ring.N;
                if (pathAngles.Any(a => MathF.Abs(MathF.IEEERemainder(angle - a, MathF.Tau)) < 0.32f))
                    continue;
                var radius = ring.R * _plan.VillageRadius * _random.Range(0.92f, 1.08f);
                var p = v + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * radius;
                if (!Dry(p.X, p.Y) || placed.Any(q => Vector2.Distance(q, p) < 12))
                    continue;
                placed.Add(p);
                var look = index++ % WorldModels.HouseNames.Length;
                var (_, _, w, d, h) = WorldModels.HouseLooks[look];
                var toCentre = Vector2.Normalize(v - p);
                // The door side (-z) faces the square.
                var yaw = MathF.Atan2(-toCentre.X, -toCentre.Y) * 180 / MathF.PI;
                var pos = Ground3(p.X, p.Y, 0.1f);
                var (sx, sz) = SceneOf(p.X, p.Y);
                var (bx, bz) = BlockOf(p.X, p.Y);
                Caster(pos, MathF.Max(w, d) * 0.6f, h * 1.2f);
                Occluder(LightmapOccluder.Box(pos, w, d, h * 1.25f, yaw));
                var house = _chunks[sx, sz].AddHouseObjectConfig(TerrainHouseObjectType.Building, WorldModels.HouseNames[look], sx, sz, bx, bz, pos,
                    new Vector3(0, yaw, 0), Vector3.One, MathF.Max(w, d) / 2 + 0.5f, WorldModels.LodInfo(), new List<TerrainMeshLightMap>());
                house.detailRadius = 30;
                var none = new List<TerrainMeshLightMap>();
                house.AddStaticObjectConfig(TerrainStaticObjectType.Building, "Door", new Vector3(0, 0, -d / 2 - 0.06f), Vector3.Zero, Vector3.One, -1, WorldModels.NoLod(), none);
                house.AddStaticObjectConfig(TerrainStaticObjectType.Building, "Chimney", new Vector3(w / 4, h + h * 0.2f, d / 5), Vector3.Zero, Vector3.One, -1, WorldModels.NoLod(), none);
                house.AddStaticObjectDetailConfig(TerrainStaticObjectType.Building, "FlowerBox", new Vector3(-w / 4, h * 0.25f, -d / 2 - 0.2f), Vector3.Zero, Vector3.One, 1, WorldModels.NoLod(), none);
                house.AddStaticObjectDetailConfig(TerrainStaticObjectType.Building, "Barrel", new Vector3(w / 2 + 0.6f, 0, -d / 2 + 0.5f), Vector3.Zero, Vector3.One, 1, WorldModels.NoLod(), none);
                if (index % 2 == 0)
                    house.AddStaticObjectDetailConfig(TerrainStaticObjectType.Building, "Crate", new Vector3(w / 2 + 0.7f, 0, d / 2 - 0.6f), new Vector3(0, 20, 0), Vector3.One, 2, WorldModels.NoLod(), none);
            }
        }
        // Villagers about the square and on the way to the lake.
        for (var i = 0; i < 8; i++)
        {
            var angle = _random.Range(0f, MathF.Tau);
            var p = i < 6 ? v + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * _plan.VillageRadius * _random.Range(0.12f, 0.3f)
                : Vector2.Lerp(_plan.Paths[0][0], _plan.Paths[0][^1], 0.3f + 0.3f * i / 8f);
            var (bx, bz) = BlockOf(p.X, p.Y);
            ChunkAt(p.X, p.Y).AddMovableObjectConfig(Villager(i % 2, bx, bz, Ground3(p.X, p.Y), _random.Range(0f, 360f)));
        }
    }

    /// <summary>The lake's surface: in every scene it overlaps, one unit over that scene's part of its square.</summary>
    private void PlaceWater()
    {
        var r = _plan.LakeRadius * 1.35f;
        var min = _plan.Lake - new Vector2(r);
        var max = _plan.Lake + new Vector2(r);
        for (var sx = 0; sx < _s.ScenesX; sx++)
        {
            for (var sz = 0; sz < _s.ScenesZ; sz++)
            {
                var lo = Vector2.Max(min, new Vector2(sx * _s.SceneSize, sz * _s.SceneSize));
                var hi = Vector2.Min(max, new Vector2((sx + 1) * _s.SceneSize, (sz + 1) * _s.SceneSize));
                if (hi.X <= lo.X || hi.Y <= lo.Y)
                    continue;
                var chunk = _chunks[sx, sz];
                chunk.AddWaterUnit(WorldModels.LakeWater, new Vector3(lo.X, WorldPlan.WaterLevel, lo.Y), Vector3.Zero, new Vector3(hi.X - lo.X, 1, hi.Y - lo.Y));
                var water = chunk.GetWaterConfig(WorldModels.LakeWater)!;
                water.idWater = _config.GetNextWaterID();
                (water.blockX, water.blockZ) = BlockOf(lo.X, lo.Y);
            }
        }
    }

    private static Color Mix(Color a, Color b, float t) => new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    private static Color Add(Color a, Color b) => new(a.R + b.R, a.G + b.G, a.B + b.B, 1);

    private static float Srgb1(float c)
    {
        c = Math.Clamp(c, 0, 1);
        return c <= 0.0031308f ? c * 12.92f : 1.055f * MathF.Pow(c, 1 / 2.4f) - 0.055f;
    }

    private static Color Srgb(Color c) => new(Srgb1(c.R), Srgb1(c.G), Srgb1(c.B), c.A);
}
