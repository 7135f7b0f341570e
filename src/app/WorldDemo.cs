/*
 * Builds a fixed view of the packaged world in a single pass: Build attaches the component, and
 * Start does the rest with no per-frame update. Start sets up the resource singletons, opens the
 * package index and loads the world configuration, logging and stopping early if the index file or
 * the configuration is missing. It then applies the lighting, runs LoadScene over the grid of
 * scenes and adds the camera last. LoadScene turns each chunk's records into calls to Place, which
 * instantiates templates through a cache shared by the whole world and picks their level of detail
 * by distance to the eye.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;
using ZK_Resource;
using ZK_Terrain;

namespace App;

/// <summary>
/// The generated world, seen from above the village toward the lake: the terrain loader opens the packaged index,
/// the world configuration and the chunks of the scenes around both, and the demo instantiates their terrain
/// templates and placed objects (with the nearest level of detail), the sun, sky and fog of the first lighting
/// set-up. It does not stream: it shows what the content build wrote.
/// </summary>
public sealed class WorldDemo : Behaviour
{
    public const string SceneName = "WorldDemo";
    private const string WorldName = "World";

    private readonly ResourceLoader _loader = new();
    /// <summary>
    /// Keyed by the asset name as the records spell it. A null value records a load that gave no
    /// template, so a missing asset is tried once and not again for each placement.
    /// </summary>
    private readonly Dictionary<string, Template?> _templates = new(StringComparer.Ordinal);

    public static void Build(Scene scene)
    {
        var go = new SceneObject("WorldDemo");
        go.AddComponent<WorldDemo>();
    }

    protected override void Start()
    {
        // These set-ups and the index registration below come before the first LoadRes, and
        // s_pathProject is read only after InitGlobal.
        ResourceManager.InitGlobal();
        ResourceAssetPool.InitGlobal();
        ResourceBundlePool.InitGlobal();
        ResourceAssetInfoPool.InitGlobal();
        ResourceLoader.InitGlobal(this, new ResourceProcessAB());
        var project = ResourceManager.s_pathProject!;
        var index = new ResourceBundleFileIndex();
        if (!File.Exists(project + ResourceBundleFileIndex.s_pathBase))
        {
            EngineLog.LogError("WorldDemo: no terrain package at " + project + "; build the app so the content build writes it.");
            return;
        }
        index.LoadBinary(project + ResourceBundleFileIndex.s_pathBase);
        ResourceManager.s_FileIndex = index;
        ResourceManager.Init(index.AssetList);
        var configInfo = _loader.LoadRes(project + (TerrainSettings.s_pathPrefabConfigTerrain + WorldName).ToLowerInvariant() + TerrainSettings.s_nameAssetBundleSuffix);
        // The pattern covers a failed load, an empty asset and an object of another type alike;
        // everything below needs the configuration's sizes.
        if (configInfo?.asset?.obj is not TerrainConfig tc)
        {
            EngineLog.LogError("WorldDemo: the world configuration did not load.");
            return;
        }
        // Must run before the camera is set up, because the clear flags there depend on whether
        // this call left a skybox.
        ApplyLighting(tc, project);

        // The village and the lake lie in the middle of the world; show the scenes around them.
        var village = new Vector2(0.60f, 0.42f) * new Vector2(tc.countSceneMaxX * tc.sizeScene, tc.countSceneMaxZ * tc.sizeScene);
        var lake = new Vector2(0.40f, 0.58f) * new Vector2(tc.countSceneMaxX * tc.sizeScene, tc.countSceneMaxZ * tc.sizeScene);
        // A little past halfway from village to lake: 0.60 - 0.55 * 0.20 = 0.49 of the width and
        // 0.42 + 0.55 * 0.16 = 0.508 of the depth, close to the world's centre.
        var look = Vector2.Lerp(village, lake, 0.55f);
        var away = Vector2.Normalize(village - lake);
        // Stands 70 units behind the village as seen from the lake, then 30 to the side along the
        // perpendicular, so about 76 units from the village and off the straight line to the lake.
        var eye2 = village + away * 70 + new Vector2(away.Y, -away.X) * 30;
        // The loop covers the whole grid, not just the neighbourhood of the eye; distance only
        // thins out the masses and selects levels of detail.
        for (var x = 0; x < tc.countSceneMaxX; x++)
        {
            for (var z = 0; z < tc.countSceneMaxZ; z++)
                LoadScene(tc, project, x, z, eye2);
        }
        // The player's start lies in the village, on the ground: the eye hovers above that height.
        var eye = new Vector3(eye2.X, tc.vPlayerPos.Y + 24, eye2.Y);
        var cameraObject = new SceneObject("Main Camera") { Tag = "MainCamera" };
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = tc.fCameraFOV;
        camera.NearClipPlane = 0.5f;
        camera.FarClipPlane = tc.fCameraFar;
        camera.ClearFlags = RenderSettings.Skybox is null ? CameraClearFlags.SolidColor : CameraClearFlags.Skybox;
        cameraObject.Transform.Position = eye;
        // The target is 4 below the player's start height and the eye 24 above it, so the view
        // drops 28 units on its way to the look point.
        cameraObject.Transform.LookAt(new Vector3(look.X, tc.vPlayerPos.Y - 4, look.Y));
    }

    private void ApplyLighting(TerrainConfig tc, string project)
    {
        // With no lighting set-up there is no sun, and the render settings keep the values they
        // had.
        if (tc.listLightingCfgs.Count == 0)
            return;
        var l = tc.listLightingCfgs[0];
        var sunObject = new SceneObject("Sun");
        var sun = sunObject.AddComponent<Light>();
        sun.Type = l.lightType;
        sun.Color = l.lightColor;
        sun.Intensity = l.lightIntensity;
        sun.Shadows = LightShadows.Soft;
        sunObject.Transform.EulerAngles = l.lightAngle;
        RenderSettings.Sun = sun;
        if (l.configEnvironmentLighting is { } env)
        {
            RenderSettings.AmbientLight = env.ambientLight;
            RenderSettings.AmbientIntensity = env.ambientIntensity;
            RenderSettings.AmbientSkyColor = env.ambientSkyColor;
            RenderSettings.AmbientEquatorColor = env.ambientEquatorColor;
            RenderSettings.AmbientGroundColor = env.ambientGroundColor;
        }
        if (l.configFog is { fogIsUsed: true } fog)
        {
            RenderSettings.Fog = true;
            RenderSettings.FogColor = fog.fogColor;
            RenderSettings.FogDensity = fog.fogDensity;
            RenderSettings.FogStartDistance = fog.fogStart;
            RenderSettings.FogEndDistance = fog.fogEnd;
        }
        if (l.configSky is { isEnable: true, nameMaterial: { } sky })
        {
            var info = _loader.LoadRes(project + (TerrainSettings.s_pathPrefabMaterial + sky).ToLowerInvariant() + TerrainSettings.s_nameAssetBundleSuffix);
            // A failed load sets the skybox to null, and the camera then clears to a solid colour.
            RenderSettings.Skybox = info?.asset?.obj as Material;
        }
    }

    private void LoadScene(TerrainConfig tc, string project, int x, int z, Vector2 eye)
    {
        var chunkBase = TerrainSettings.s_nameTerrain + "/" + tc.nameConfig + "/" + TerrainSettings.s_nameTerrainChunk + "/" + TerrainSettings.GetNameChunk(x, z) + "/";
        var nameScene = TerrainSettings.GetNameTerrain(x, z) + "_" + TerrainSettings.GetNameTerrainSort(TerrainLoaderLayerType.Scene, x, z);
        var terrain = _loader.LoadRes(chunkBase + nameScene + TerrainSettings.s_nameAssetSuffix);
        if (terrain?.asset?.obj is Template t)
        {
            var go = Instantiate(t);
            // A scene without a configuration entry lands at the world origin.
            go.Transform.Position = tc.GetSceneCfg(x, z)?.vBound ?? Vector3.Zero;
        }
        var chunkInfo = _loader.LoadRes((chunkBase + TerrainSettings.GetNameChunkConfig(x, z) + TerrainSettings.s_nameAssetSuffix).ToLowerInvariant());
        // Terrain and placed objects load independently: a missing chunk configuration leaves bare
        // ground, and a missing terrain template does not stop the objects.
        if (chunkInfo?.asset?.obj is not TerrainChunkConfig cc)
            return;
        var centre = new Vector2((x + 0.5f) * tc.sizeScene, (z + 0.5f) * tc.sizeScene);
        // Measured from the scene's centre; with a scene size of 100, centres more than 220 units
        // from the eye count as far and skip only the masses at the end.
        var far = Vector2.Distance(centre, eye) > tc.sizeScene * 2.2f;
        foreach (var s in cc.listStaticObjects)
            Place(project, s.AssetName, s.vPos, s.vRot, s.vScale, s.iicf, eye, tc.staticObjectConfig);
        foreach (var h in cc.listHouseObjects)
        {
            var house = Place(project, h.AssetName, h.vPos, h.vRot, h.vScale, h.iicf, eye, tc.houseObjectConfig);
            if (house is null)
                continue;
            foreach (var item in h.listStaticObject.Concat(h.listStaticObjectDetail))
            {
                // House items are stored relative to their house, so the item is created with
                // neutral values, parented without keeping its world pose, and only then given its
                // local position and rotation. Passing no distances leaves its detail levels as
                // the template has them.
                var child = Place(project, item.AssetName, Vector3.Zero, Vector3.Zero, Vector3.One, item.iicf, eye, null);
                if (child is null)
                    continue;
                child.Transform.SetParent(house.Transform, false);
                child.Transform.LocalPosition = item.vPos;
                child.Transform.LocalEulerAngles = item.vRot;
            }
        }
        foreach (var m in cc.listMovableObjects)
            Place(project, m.GetPathPrefabBase(), m.vPos, m.vRot, m.vScale, m.iicf, eye, null);
        foreach (var w in cc.listWaters)
        {
            foreach (var u in w.listWaterUnit)
                Place(project, w.GetPathPrefabBase(), u.vPos, u.vRot, u.vScale, null, eye, null);
        }
        if (far)
            return;
        foreach (var g in cc.listMasseses)
        {
            foreach (var u in g.listMassesUnit)
            {
                // Grass only near the eye: it is small and there is much of it.
                if (g.name == "Grass_Tuft" && Vector2.Distance(new Vector2(u.vPos.X, u.vPos.Z), eye) > 160)
                    continue;
                Place(project, g.GetPathPrefabBase(), u.vPos, u.vRot, u.vScale, g.iicf, eye, tc.MassesConfig);
            }
        }
    }

    private SceneObject? Place(string project, string assetName, Vector3 pos, Vector3 rot, Vector3 scale, ItemInfoConfig? iicf, Vector2 eye, ObjectConfig? lods)
    {
        // The lookup tests for the key, not for a non-null value, which is what lets a remembered
        // failure skip the load.
        if (!_templates.TryGetValue(assetName, out var template))
        {
            var info = _loader.LoadRes(project + assetName.ToLowerInvariant() + TerrainSettings.s_nameAssetBundleSuffix);
            _templates[assetName] = template = info?.asset?.obj as Template;
        }
        if (template is null)
            return null;
        var go = Instantiate(template);
        go.Transform.Position = pos;
        go.Transform.EulerAngles = rot;
        go.Transform.LocalScale = scale;
        if (iicf is { isHaveLod: true } && lods is not null)
        {
            // Height is ignored, and the distance stays squared, so getLodLevel's results are
            // compared as squared limits.
            var d2 = Vector2.DistanceSquared(new Vector2(pos.X, pos.Z), eye);
            var level = 0;
            while (level < lods.listLodDistance.Count && d2 > lods.getLodLevel(level))
                level++;
            // Beyond the last limit the level equals the number of distances, which may exceed the
            // levels this object has. With squared limits 100 and 400, a d2 of 900 gives level 2,
            // and an object with two levels is held at 1, its coarsest listed.
            level = Math.Min(level, iicf.listLods.Count - 1);
            for (var i = 0; i < iicf.listLods.Count; i++)
                go.Transform.Find(iicf.listLods[i])?.SceneObject.SetActive(i == level);
        }
        return go;
    }
}
