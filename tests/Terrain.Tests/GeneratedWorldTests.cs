/*
 * Builds a small world from fixed settings and checks that what was written can be found, loaded
 * and trusted to agree with itself. Most tests call BuildAndIndex, which writes the source folder,
 * runs the build into the engine's project folder and gives the index to ResourceManager; after
 * that, Load reads assets and AssertResolves follows a path to its bundle and dependencies. The
 * last two tests run the build step directly, to check repeatable output, skipping and refused
 * settings. Each test has its own TerrainEngine, but the codecs and the resource index are shared
 * by the process.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;
using ContentBuilder.World;
using ZK_Resource;
using ZK_Terrain;

namespace Terrain.Tests;

/// <summary>The content build's world, read back the way the terrain reads it: index, version, bundles, records.</summary>
[Collection(TerrainCollection.Name)]
public sealed partial class GeneratedWorldTests : IDisposable
{
    /// <summary>
    /// Many numbers in the tests follow from these settings. Three by two scenes of 64 units make
    /// 192 by 128 units, and 8 cells a side need 9 height samples. The village lies at 115.2 along
    /// X and 53.76 along Z, which falls in column 1 (64 to 128) and row 0 (0 to 64).
    /// </summary>
    private const string SmallWorld = """
        { "name": "Test", "seed": 7, "scenesX": 3, "scenesZ": 2, "sceneSize": 64, "sceneCells": 8, "textureSize": 16, "lightmapSize": 8, "version": "2.3.4" }
        """;

    // The small world's village stands in scene (1, 0): 0.6 and 0.42 of its 192 x 128 units.
    private static readonly (int, int) Village = (1, 0);

    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each test, and each row of a
    /// theory, starts with a new engine and disposes it at the end.
    /// </summary>
    private readonly TerrainEngine _engine = new();

    // The heightfields and probe groups are read without a device, whichever test ran before.
    public GeneratedWorldTests()
    {
        AssetCodecs.Register(new WalkDriver.TerrainDataReader());
        LightProbeTestCodec.Register();
    }

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Writes the settings and copies the real shader into a content folder under the engine's
    /// root, and returns that folder as the build's source. File.Copy does not overwrite, so a
    /// second call in the same test throws; this holds for BuildAndIndex too.
    /// </summary>
    private string Source()
    {
        var dir = Path.Combine(_engine.Root, "content", "world");
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, WorldSettings.FileName), SmallWorld);
        File.Copy(Path.Combine(RepoRoot(), "content", "world", WorldStep.ShaderFile), Path.Combine(dir, WorldStep.ShaderFile));
        return dir;
    }

    /// <summary>
    /// Climbs from the test's output folder until a folder holds the solution file. Above the
    /// drive's root the parent is null, which ends the loop and throws.
    /// </summary>
    private static string RepoRoot()
    {
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d is not null && !File.Exists(Path.Combine(d.FullName, "Quillmoor.slnx")))
            d = d.Parent;
        return d?.FullName ?? throw new DirectoryNotFoundException("The repository root was not found above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// Runs the whole build and makes its result readable. Call it before the first Load or
    /// AssertResolves of a test, and only once, because Source cannot run twice.
    /// </summary>
    private ResourceBundleFileIndex BuildAndIndex()
    {
        WorldStep.Build(Source(), _engine.Project);
        var index = new ResourceBundleFileIndex();
        Assert.True(index.LoadBinary(_engine.Project + ResourceBundleFileIndex.s_pathBase));
        // This is static state: the index given here replaces the one an earlier test left, so
        // paths resolve against this test's build.
        ResourceManager.Init(index.AssetList);
        return index;
    }

    /// <summary>
    /// Loads by bundle path, as Bundle gives it, or by asset path such as
    /// "map/terrain/.../chunk_config_1_0.asset". A type derived from T is accepted, and a path that
    /// gives nothing fails here instead of later in the test.
    /// </summary>
    private T Load<T>(string path) where T : EngineObject
    {
        var info = _engine.Loader.LoadRes(path);
        Assert.NotNull(info);
        return Assert.IsType<T>(info!.asset!.obj, exactMatch: false);
    }

    /// <summary>The bundle an asset name or path resolves to exists, is indexed, lists the asset (when named by asset) and has its whole chain indexed.</summary>
    private void AssertResolves(ResourceBundleFileIndex index, string requestPath, bool byAsset)
    {
        var file = ResourceManager.ResolveBundlePath(requestPath, out var asset);
        Assert.True(File.Exists(file), requestPath + " -> " + file);
        // The index is keyed by the path inside the project folder, so the folder's own length is
        // cut off the front of the full path.
        var record = index.AssetMap[file[_engine.Project.Length..]];
        // A bundle asked for by its own path must hold exactly one asset, since the path does not
        // say which one is meant. One asked for by asset may hold several.
        if (byAsset)
            Assert.Contains(asset, record.AssetNames);
        else
            Assert.Single(record.AssetNames);
        // The dependency list has to be complete by itself: if A needs B and B needs C, then A
        // must list C as well. A loader can then fetch everything from the one record without
        // walking the chain.
        foreach (var dep in record.DependenceFiles)
        {
            Assert.True(index.AssetMap.ContainsKey(dep), dep);
            Assert.True(File.Exists(_engine.Project + dep), dep);
            Assert.All(index.AssetMap[dep].DependenceFiles, d => Assert.Contains(d, record.DependenceFiles));
        }
    }

    /// <summary>
    /// Direct children only, in child order, so tests that compare the result with a list check the
    /// order too.
    /// </summary>
    private static IEnumerable<string> Children(SceneObject o) =>
        Enumerable.Range(0, o.Transform.ChildCount).Select(i => o.Transform.GetChild(i).SceneObject.Name);

    /// <summary>
    /// Only the asset name is put in lower case. The project folder keeps its spelling, which
    /// matters on file systems that tell case apart.
    /// </summary>
    private string Bundle(string assetName) => _engine.Project + assetName.ToLowerInvariant() + TerrainSettings.s_nameAssetBundleSuffix;

    /// <summary>
    /// Runs without a graphics device, so configs and grounds are really loaded, while prefabs,
    /// materials and textures are only resolved to a bundle with all its dependencies.
    /// </summary>
    [Fact]
    public void EveryBundleTheWorldAndItsChunksNameIsIndexedAndLoads()
    {
        var index = BuildAndIndex();
        var version = new ResourceBundleFileVersion();
        version.Load(_engine.Project + ResourceBundleFileVersion.s_pathBase);
        Assert.Equal("2.3.4", version.Version);
        Assert.Equal(index.AssetList.Sum(b => b.FileSize), index.TotalSize);

        var tc = Load<TerrainConfig>(Bundle(TerrainSettings.s_pathPrefabConfigTerrain + "Test"));
        Assert.Equal("Test", tc.nameConfig);
        // The block counts follow from the sizes: 192 units in blocks of 8 give 24 along X, and
        // 128 units give 16 along Z.
        Assert.Equal((64, 3, 2, 8, 24, 16), (tc.sizeScene, tc.countSceneMaxX, tc.countSceneMaxZ, tc.sizeBlock, tc.countBlockMaxX, tc.countBlockMaxZ));
        Assert.Equal(6, tc.listSceneCfgs.Count);
        Assert.True(tc.isChunkMode && tc.isLightMapMode && tc.isTerrainData);
        var lighting = Assert.Single(tc.listLightingCfgs);
        Assert.Equal(FogMode.Linear, lighting.configFog!.fogMode);
        Assert.True(lighting.lightColor.R > 0.9f && lighting.lightAngle.X > 0);
        AssertResolves(index, Bundle(TerrainSettings.s_pathPrefabMaterial + lighting.configSky!.nameMaterial), false);
        Assert.NotEmpty(tc.listHoudiniCfgs);
        // Texturing cells of six layers, of four (the village's) and of texture arrays only.
        Assert.Equal([0, 4, 6], tc.listHoudiniCfgs.Select(h => h.listLayers.Count).Distinct().Order());
        // A cell with no layers of its own skips the inner loop but still needs its three texture
        // arrays, which each cell has.
        foreach (var h in tc.listHoudiniCfgs)
        {
            foreach (var l in h.listLayers)
            {
                AssertResolves(index, Bundle(l.GetPathTextureBase_Diffuse()), false);
                AssertResolves(index, Bundle(l.GetPathTextureBase_Normal()), false);
            }
            var a = h.tex2DArrayConfig!;
            foreach (var p in new[] { a.GetPathTexture2DArray_Diffuse(), a.GetPathTexture2DArray_Normal(), a.GetPathTexture2DArray_Control() })
                AssertResolves(index, Bundle(p), false);
            Assert.Equal(16, a.splats_STs!.Length);
        }

        // Both sets are filled across all scenes and compared after the loop, because no single
        // scene has to hold every kind of object.
        var kinds = new HashSet<string>();
        var splats = new HashSet<int>();
        foreach (var scene in tc.listSceneCfgs)
        {
            int x = scene.sceneX, z = scene.sceneZ;
            var chunkBase = TerrainSettings.s_nameTerrain + "/" + tc.nameConfig + "/" + TerrainSettings.s_nameTerrainChunk + "/" + TerrainSettings.GetNameChunk(x, z) + "/";
            // This path is put in lower case and the next one keeps its capitals; both must
            // resolve, so the lookup may not depend on case.
            var chunkPath = (chunkBase + TerrainSettings.GetNameChunkConfig(x, z) + TerrainSettings.s_nameAssetSuffix).ToLowerInvariant();
            // For scene (1, 0) this gives
            // Map/Terrain/Test/Chunk/Chunk_1_0/Terrain_1_0_Scene_1_0.asset.
            var terrainPath = chunkBase + TerrainSettings.GetNameTerrain(x, z) + "_" + TerrainSettings.GetNameTerrainSort(TerrainLoaderLayerType.Scene, x, z) + TerrainSettings.s_nameAssetSuffix;
            // Resolved by asset, since a scene's config and its ground share one bundle.
            AssertResolves(index, chunkPath, true);
            AssertResolves(index, terrainPath, true);
            var cc = Load<TerrainChunkConfig>(chunkPath);
            // Calls the loader directly because the type of ground differs by scene, and puts the
            // first logged errors in the failure message.
            var ground = _engine.Loader.LoadRes(terrainPath)?.asset?.obj ?? throw new Xunit.Sdk.XunitException("no ground at " + terrainPath + ": " + string.Join(" | ", _engine.Log.Errors.Take(4)));
            if ((x, z) == Village)
            {
                // The village keeps its modelled ground, with its baked lightmap.
                Assert.IsType<Template>(ground);
                Assert.Equal(0, scene.vBound.Y);
                // Bound by the name path from the template's root, which the loader matches.
                Assert.Equal("/" + TerrainSettings.GetNameTerrain(x, z) + "_" + TerrainSettings.GetNameTerrainSort(TerrainLoaderLayerType.Scene, x, z) + "/Mesh",
                    Assert.Single(cc.listLightMap).meshName);
            }
            else
            {
                // A heightfield of the scene's grid, standing at the scene's lowest ground, with a splat map of
                // each of its cell's layers (texture arrays carry their own).
                var data = Assert.IsType<TerrainData>(ground);
                // The 8 cells along a side have 9 corners.
                Assert.Equal(9, data.HeightmapResolution);
                // The height is taken from the data itself, so this fixes only the 64 units of
                // width and depth.
                Assert.Equal(new Vector3(64, data.Size.Y, 64), data.Size);
                Assert.Equal(0, data.HeightRange().Min, 2);
                // The heightfield draws on the terrain object itself, named after the cell.
                Assert.Equal("/" + TerrainSettings.GetNameTerrain(x, z), Assert.Single(cc.listLightMap).meshName);
                var cell = tc.GetHoudiniConfig(x, z)!; // one scene to a texturing cell here
                Assert.Equal(cell.listLayers.Count, data.AlphamapLayers);
                // Collects the layer counts of the heightfields alone; the village's branch adds
                // nothing, which is why 4 is absent from the final comparison.
                splats.Add(data.AlphamapLayers);
            }
            // Every scene's ground has its baked sky light and shadow mask.
            var baked = Assert.Single(cc.listLightMapTexturePath);
            AssertResolves(index, Bundle(baked.lightmapColorPath!), false);
            AssertResolves(index, Bundle(baked.shadowmaskPath!), false);
            foreach (var s in cc.listStaticObjects)
                AssertResolves(index, Bundle(s.AssetName), false);
            foreach (var house in cc.listHouseObjects)
            {
                AssertResolves(index, Bundle(house.AssetName), false);
                // A house carries its own two lists of objects, which are not among the chunk's
                // static objects, so they are followed separately.
                foreach (var item in house.listStaticObject.Concat(house.listStaticObjectDetail))
                    AssertResolves(index, Bundle(item.AssetName), false);
            }
            foreach (var name in cc.listMassesPrefabs)
                AssertResolves(index, Bundle(TerrainMassesConfig.GetPathMassesPrefabBase(name)), false);
            // Each placed item must name a prefab in the chunk's list. The loop above has resolved
            // that list, so this covers the bundles of the placed items as well.
            Assert.All(cc.listMasseses, m => Assert.Contains(m.name, cc.listMassesPrefabs));
            foreach (var m in cc.listMovableObjects)
                AssertResolves(index, Bundle(m.GetPathPrefabBase()), false);
            foreach (var w in cc.listWaters)
                AssertResolves(index, Bundle(w.GetPathPrefabBase()), false);
            foreach (var p in cc.listReflectProbe)
                AssertResolves(index, Bundle(p.GetBaseName()), false);
            if (cc.listStaticObjects.Count > 0) kinds.Add("static");
            if (cc.listHouseObjects.Count > 0) kinds.Add("house");
            if (cc.listMovableObjects.Count > 0) kinds.Add("movable");
            if (cc.listMasseses.Count > 0) kinds.Add("masses");
            if (cc.listWaters.Count > 0) kinds.Add("water");
            if (cc.listReflectProbe.Count > 0) kinds.Add("probe");
        }
        // Requires each of the six kinds to occur in at least one scene, so that none of the loops
        // above ran over empty lists throughout.
        Assert.Equal(["house", "masses", "movable", "probe", "static", "water"], kinds.Order());
        // One scene per texturing cell here: the four-layer cell is the village's, which has no heightfield.
        Assert.Equal([0, 6], splats.Order());
        // Meshes, materials and textures need the graphics codecs and a device, which a headless test has not. The
        // codecs are process-wide: after a test on a device has registered them, a texture finds its codec but no device.
        var errors = _engine.Log.Errors.Where(e => !e.Contains("no codec reads", StringComparison.Ordinal)
            && !e.Contains("textures need a graphics device", StringComparison.Ordinal)).ToList();
        // Whatever is left after the two expected messages are taken out is a real load error, and
        // the first five are shown.
        Assert.True(errors.Count == 0, string.Join("\n", errors.Take(5)));
    }

    [Fact]
    [Trait("Category", "Gpu")]
    public void TextureArrayCellsWeighTheSameLayersAsLayeredCellsAndMossFadesOutTowardTheFourLayerCell()
    {
        // The context, the device and the codecs are set up in this order before anything is
        // loaded, because the texture arrays are read back below.
        using var context = Engine.Host.GlContext.CreateOffscreen(4, 4);
        context.MakeCurrent();
        using var device = new GraphicsDevice(context.Gl);
        GraphicsAssetCodecs.Register();
        BuildAndIndex();
        var tc = Load<TerrainConfig>(Bundle(TerrainSettings.s_pathPrefabConfigTerrain + "Test"));
        var sixLayers = 0;
        foreach (var scene in tc.listSceneCfgs)
        {
            int x = scene.sceneX, z = scene.sceneZ;
            var cell = tc.GetHoudiniConfig(x, z)!; // one scene to a texturing cell here
            var a = cell.tex2DArrayConfig!;
            Assert.Equal("_TERRAIN_LAYER_8", a.keywordLayer);
            // All six slices are there even in cells that list four layers or none.
            Assert.Equal(6, Load<Texture2DArray>(Bundle(a.GetPathTexture2DArray_Diffuse())).Slices);
            var control = Load<Texture2DArray>(Bundle(a.GetPathTexture2DArray_Control()));
            // Two slices of four channels have room for 8 weights, of which the six layers use the
            // first 6. Clamp keeps a texel at the border from blending with the opposite edge.
            Assert.Equal((64, 2, WrapMode.Clamp), (control.Width, control.Slices, control.Sampler.WrapU));
            // Only cells of six layers have splat maps to compare with: the village's cell has no
            // heightfield, and the cells of arrays only have no alphamap layers.
            if (cell.listLayers.Count != 6)
                continue;
            sixLayers++;
            // A six-layer cell's control arrays weigh its layers texel for texel as its splat maps do.
            var chunkBase = TerrainSettings.s_nameTerrain + "/" + tc.nameConfig + "/" + TerrainSettings.s_nameTerrainChunk + "/" + TerrainSettings.GetNameChunk(x, z) + "/";
            var data = Load<TerrainData>(chunkBase + TerrainSettings.GetNameTerrain(x, z) + "_" + TerrainSettings.GetNameTerrainSort(TerrainLoaderLayerType.Scene, x, z) + TerrainSettings.s_nameAssetSuffix);
            // The same resolution as the control array, so texel (i, j) means the same place in
            // both.
            Assert.Equal(64, data.AlphamapResolution);
            Color[][] slices = [control.GetPixels(0), control.GetPixels(1)];
            for (var j = 0; j < 64; j++)
            {
                for (var i = 0; i < 64; i++)
                {
                    for (var l = 0; l < 6; l++)
                    {
                        // Four layers go to a slice, one to a channel. Layer 5 is in slice 5 / 4 =
                        // 1 and channel 5 % 4 = 1, which is green.
                        var c = slices[l / 4][j * 64 + i];
                        var texel = (l % 4) switch { 0 => c.R, 1 => c.G, 2 => c.B, _ => c.A };
                        Assert.True(MathF.Abs(texel - data.GetAlphamap(i, j, l)) < 0.01f, $"scene {x},{z} texel {i},{j} layer {l}: {texel} against {data.GetAlphamap(i, j, l)}");
                    }
                }
            }
            // Beside the village's four-layer cell its ground has no moss or meadow left.
            foreach (var (dx, dz) in new[] { (-1, 0), (1, 0), (0, -1), (0, 1) })
            {
                if ((x + dx, z + dz) != Village)
                    continue;
                for (var k = 0; k < 64; k++)
                {
                    // Walks the edge shared with the village. Seen from scene (0, 0) the village
                    // is at dx = 1, so i stays 63 and j runs; from scene (1, 1) it is at dz = -1,
                    // so j stays 0 and i runs.
                    var (i, j) = dx != 0 ? (dx < 0 ? 0 : 63, k) : (k, dz < 0 ? 0 : 63);
                    // Layers 4 and 5 are the two that a four-layer cell cannot show, so any weight
                    // left here would end in a hard line at the border.
                    Assert.True(data.GetAlphamap(i, j, 4) + data.GetAlphamap(i, j, 5) < 0.01f, $"moss and meadow at texel {i},{j} of scene {x},{z}");
                }
            }
        }
        // Without a six-layer cell the comparisons above would never run and the test would pass
        // for nothing.
        Assert.True(sixLayers > 0);
    }

    [Fact]
    public void ThePlayerStartsFacingTheVillageSquareWithTheCameraBehind()
    {
        BuildAndIndex();
        var tc = Load<TerrainConfig>(Bundle(TerrainSettings.s_pathPrefabConfigTerrain + "Test"));
        // The square is worked out anew from the same settings file the build read, not taken from
        // the built config, so the two are checked against each other.
        var square = new WorldPlan(WorldSettings.Read(Path.Combine(_engine.Root, "content", "world", WorldSettings.FileName))).Village;
        // Yaw is in degrees from +Z toward +X: 0 gives (0, 1) and 90 gives (1, 0).
        static Vector2 Facing(float yaw) => new(MathF.Sin(yaw * MathF.PI / 180f), MathF.Cos(yaw * MathF.PI / 180f));
        var player = new Vector2(tc.vPlayerPos.X, tc.vPlayerPos.Z);
        var toSquare = Vector2.Normalize(square - player);
        // For unit vectors a dot product above 0.99 means less than about 8 degrees between them.
        Assert.True(Vector2.Dot(Facing(tc.vPlayerRot.Y), toSquare) > 0.99f, "the player faces away from the square: yaw " + tc.vPlayerRot.Y);
        Assert.True(Vector2.Dot(Facing(tc.vCameraAngle.Y), toSquare) > 0.99f, "the camera looks away from the square: yaw " + tc.vCameraAngle.Y);
        // Left at its full length, since only the sign counts: a negative dot product puts the
        // camera on the side of the player away from the square.
        var toCamera = new Vector2(tc.vCameraPos.X, tc.vCameraPos.Z) - player;
        Assert.True(Vector2.Dot(toCamera, toSquare) < 0, "the camera stands between the player and the square");
    }

    [Fact]
    public void EachSceneCarriesAProbeGridLitByTheSkyAboveAndTheGroundBelowThatMeetsItsNeighboursAtTheBorder()
    {
        BuildAndIndex();
        LightProbeTestCodec.Register();
        LightProbeGroup Probes(int x, int z) =>
            Load<TerrainChunkConfig>($"map/terrain/test/chunk/chunk_{x}_{z}/chunk_config_{x}_{z}.asset").lightProbe!;
        var a = Probes(0, 0);
        var b = Probes(1, 0);
        var n = WorldGenerator.ProbesPerSide;
        // One probe for each point of an n by n grid, stored row by row with X running fastest.
        Assert.Equal(n * n, a.Count);
        Assert.All(a.Positions, p => Assert.InRange(p.X, 0f, 64f));
        // The east border of one scene is the west border of the next, with the same light.
        for (var j = 0; j < n; j++)
        {
            // In row j the last probe is at j * n + n - 1 and the first at j * n; with n = 3 and j
            // = 1 these are 5 and 3. The positions can be equal only because both scenes give them
            // in the same space, not from their own corners.
            Assert.Equal(a.Positions[j * n + n - 1], b.Positions[j * n]);
            Assert.Equal(a.BakedProbes[j * n + n - 1], b.BakedProbes[j * n]);
        }
        foreach (var probe in a.BakedProbes)
        {
            // Light arriving from straight up must be bluer than it is red and bluer than the
            // light from below. The limits also catch a bake that is far too bright or goes
            // negative.
            var up = probe.Evaluate(System.Numerics.Vector3.UnitY);
            var down = probe.Evaluate(-System.Numerics.Vector3.UnitY);
            Assert.True(up.B > down.B && up.B > up.R && up.B < 1.5f && down.R >= 0f, $"up {up}, down {down}");
        }
        // A probe group that could not be read is logged by the loader, so the log is searched as
        // well, whatever the case of the word.
        Assert.DoesNotContain(_engine.Log.Errors, e => e.Contains("probe", StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void OneSceneLoadsThroughTheLoaderAndItsTemplatesCarryTheirLevelAndEquipmentChildren()
    {
        BuildAndIndex();
        var terrainPath = "Map/Terrain/Test/Chunk/Chunk_1_0/Terrain_1_0_Scene_1_0.asset";
        var batch = new List<ResourceAssetInfo>();
        // Loads both assets in one call; the results are read below in the order they were asked
        // for.
        _engine.Loader.LoadRes([terrainPath, "map/terrain/test/chunk/chunk_1_0/chunk_config_1_0.asset"], batch);
        Assert.Equal(2, batch.Count);
        var terrain = Assert.IsType<Template>(batch[0].asset!.obj);
        var cc = Assert.IsType<TerrainChunkConfig>(batch[1].asset!.obj);
        // The root's name matters because the lightmap entry finds its mesh by the path
        // /Terrain_1_0_Scene_1_0/Mesh.
        Assert.Equal("Terrain_1_0_Scene_1_0", terrain.Root.Name);
        // The ground first; heightfield scenes carry no template, so the modelled village scene carries the local volumes.
        Assert.Equal(["Mesh", WorldGenerator.ForestMistVolumeName, WorldGenerator.LakesideVolumeName], Children(terrain.Root).Where(c => !c.StartsWith(WorldGenerator.LampName + " ", StringComparison.Ordinal)
            && !c.StartsWith(WorldGenerator.WindowLightName + " ", StringComparison.Ordinal) && c != WorldGenerator.DoorLanternName));
        // The very same bundle object, so asking for two assets of one bundle does not load it
        // twice.
        Assert.Same(batch[0].bundle, batch[1].bundle);

        // Level-of-detail children are named as the item information lists them; movables carry the equipment children.
        var pine = Load<Template>(Bundle(TerrainMassesConfig.GetPathMassesPrefabBase("Tree_Pine")));
        Assert.Equal(WorldModels.Lods, Children(pine.Root));
        var villager = Load<Template>(Bundle(TerrainSettings.s_pathPrefabEntity + "Villager_A"));
        // Names and order are both compared, so these must match the built children letter for
        // letter.
        Assert.Equal(["Model", "SkinColor", "Hair", "Hat", "Coat", "Trousers", "Glove", "Sheos", "Socks", "Bag", "Faces", "Earrings", "Necklace", "Watch"], Children(villager.Root));
        Assert.All(cc.listMasseses.Where(m => m.name!.StartsWith("Tree", StringComparison.Ordinal)), m => Assert.Equal(WorldModels.Lods, m.iicf.listLods));
    }

    [Theory]
    [InlineData("house", "House_A", 1)]
    [InlineData("masses", "Tree_Pine", 1)]
    [InlineData("masses", "Tree_Oak", 1)]
    [InlineData("masses", "Rock_Small", 1)]
    [InlineData("static", "Stone/Rock_Large", 1)]
    [InlineData("static", "Building/Fence", 1)]
    [InlineData("static", "Building/Well", 1)]
    public void The_solid_templates_carry_box_colliders_on_their_root(string kind, string name, int boxes)
    {
        BuildAndIndex();
        // Static names carry their own folder, so they are added to the path as they are; a house
        // needs "Building/" before its name.
        var path = kind switch
        {
            "house" => TerrainSettings.s_pathPrefabHuseObject + "Building/" + name,
            "masses" => TerrainMassesConfig.GetPathMassesPrefabBase(name),
            _ => TerrainSettings.s_pathPrefabStaticObject + name,
        };
        var t = Load<Template>(Bundle(path));
        // Looks at the root alone, so a collider on a child does not count.
        var found = t.Root.GetComponents<BoxCollider>();
        Assert.Equal(boxes, found.Count);
        // A box must have some thickness on each axis, and its centre must lie above the
        // template's origin.
        Assert.All(found, b => Assert.True(b.Size.X > 0.1f && b.Size.Y > 0.1f && b.Size.Z > 0.1f && b.Center.Y > 0));
    }

    [Fact]
    public void TheVillagesSceneCarriesItsLampsWindowLightsAndTheWorldsLocalVolumes()
    {
        BuildAndIndex();
        // In the small world the village stands in scene 1,0; the heightfield scenes have no template, so the village's carries the volumes.
        var village = Load<Template>("Map/Terrain/Test/Chunk/Chunk_1_0/Terrain_1_0_Scene_1_0.asset").Root;
        // Takes the direct children that have a Light, together with their names and local
        // positions; the mesh and the volumes fall out here.
        var lights = Enumerable.Range(0, village.Transform.ChildCount).Select(i => village.Transform.GetChild(i).SceneObject)
            .Select(o => (o.Name, Light: o.GetComponent<Light>(), o.Transform.LocalPosition)).Where(c => c.Light is not null).ToList();
        // The space after the name is part of the match, so another child whose name merely begins
        // with the same letters is not counted.
        var lamps = lights.Count(l => l.Name.StartsWith(WorldGenerator.LampName + " ", StringComparison.Ordinal));
        var windows = lights.Count(l => l.Name.StartsWith(WorldGenerator.WindowLightName + " ", StringComparison.Ordinal));
        Assert.Equal(WorldGenerator.SquareLamps, lamps);
        Assert.InRange(windows, 1, 32);
        // The one spot light, the door lantern, casts shadows; the lamps and windows do not.
        var lantern = Assert.Single(lights, l => l.Name == WorldGenerator.DoorLanternName);
        Assert.Equal((LightType.Spot, LightShadows.Soft), (lantern.Light!.Type, lantern.Light.Shadows));
        Assert.All(lights, l =>
        {
            // Every light but the door lantern must be a point light, including any new kind added
            // to the scene later.
            Assert.Equal(l.Name == WorldGenerator.DoorLanternName ? LightType.Spot : LightType.Point, l.Light!.Type);
            Assert.True(l.Light.Intensity > 0 && l.Light.Range > 0 && l.Light.Color.R > l.Light.Color.B, l.Name + ": a warm light with a reach");
            // Placed by the scene's corner: inside its 64-unit cell, above the ground.
            Assert.InRange(l.LocalPosition.X, 0, 64);
            Assert.InRange(l.LocalPosition.Z, 0, 64);
        });

        // A missing child gives null through the whole chain, which the next line reports as a
        // plain failure.
        var volume = village.Transform.Find(WorldGenerator.LakesideVolumeName)?.SceneObject.GetComponent<Volume>();
        Assert.NotNull(volume);
        // The volume acts only around its sphere, not on the whole world.
        Assert.False(volume!.IsGlobal);
        Assert.Equal(VolumeShape.Sphere, volume.Shape);
        // The module gives the profile by the object's name.
        Assert.Null(volume.Profile);
    }

    [Fact]
    public void TheSameSettingsGiveTheSameBytesAndAnUnchangedWorldIsSkipped()
    {
        // Called once and used for all the builds, so they differ only in the folder they write
        // to.
        var source = Source();
        // The slash at the end is needed, because file names are joined to the folder by plain
        // concatenation below.
        var first = Path.Combine(_engine.Root, "one") + "/";
        var second = Path.Combine(_engine.Root, "two") + "/";
        Assert.False(WorldStep.Build(source, first).Skipped);
        // A new output folder is never skipped, even though the same source has just been built
        // into another one.
        Assert.False(WorldStep.Build(source, second).Skipped);
        // Relative and sorted paths, so the two folders can be compared name by name before their
        // bytes are.
        var files = Directory.EnumerateFiles(first, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(first, f)).Order().ToList();
        Assert.Equal(files, Directory.EnumerateFiles(second, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(second, f)).Order());
        Assert.Contains("version/fileindex.bytes", files);
        Assert.All(files, f => Assert.True(File.ReadAllBytes(first + f).AsSpan().SequenceEqual(File.ReadAllBytes(second + f)), f));

        // Source and output are both unchanged since the first build, so now there is nothing to
        // do.
        Assert.True(WorldStep.Build(source, first).Skipped);
        // A deleted output makes the step build again, and only what is missing is written.
        File.Delete(first + "version/fileindex.bytes");
        var again = WorldStep.Build(source, first);
        // One file written and not skipped: the other outputs were still there and were left
        // alone.
        Assert.Equal((1, false), (again.Written, again.Skipped));
        // The index written alone must equal the one from a full build, so a repair leaves no
        // trace.
        Assert.True(File.ReadAllBytes(first + "version/fileindex.bytes").AsSpan().SequenceEqual(File.ReadAllBytes(second + "version/fileindex.bytes")));
    }

    /// <summary>
    /// Each row breaks the settings in one way: no scenes along X, a name that climbs out of its
    /// folder, a scene size of 60, and JSON that stops in the middle.
    /// </summary>
    [Theory]
    [InlineData("""{ "name": "Test", "scenesX": 0 }""")]
    [InlineData("""{ "name": "../up", "scenesX": 2 }""")]
    [InlineData("""{ "name": "Test", "sceneSize": 60 }""")]
    [InlineData("""{ "name": """)]
    public void BadSettingsFailTheStepAndWriteNothing(string settings)
    {
        var content = Path.Combine(_engine.Root, "bad");
        // Run takes the content root and looks in SourceFolder below it, while Build is given the
        // source folder itself.
        Directory.CreateDirectory(Path.Combine(content, WorldStep.SourceFolder));
        File.WriteAllText(Path.Combine(content, WorldStep.SourceFolder, WorldSettings.FileName), settings);
        // The real shader is put in place so that the settings are the only thing wrong and the
        // step cannot fail for want of it.
        File.Copy(Path.Combine(RepoRoot(), "content", "world", WorldStep.ShaderFile), Path.Combine(content, WorldStep.SourceFolder, WorldStep.ShaderFile));
        var package = Path.Combine(_engine.Root, "bad-package");
        // Bad settings come back as false, not as an exception, even when the JSON cannot be
        // parsed.
        Assert.False(WorldStep.Run(content, package, quiet: true));
        // The settings must be refused before the first bundle is written, so the output folder
        // may not even exist.
        Assert.False(Directory.Exists(Path.Combine(package, WorldStep.ProjectFolder, "resourcesab")));
    }
}
