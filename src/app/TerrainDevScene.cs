using System.Numerics;
using Engine;
using Engine.Graphics;
using ZK_Terrain;

namespace App;

/// <summary>
/// The terrain's development scene: the driver with its camera, a main light, and a main player whose "Player"
/// the loader streams the generated world around. The demo variants open a page of the driver's panel.
/// </summary>
public static class TerrainDevScene
{
    public const string SceneName = "TerrainDev";

    public static void Register(string? page = null) => SceneLoader.RegisterBuiltIn(SceneName, s => Build(s, page));

    private static void Build(Scene scene, string? page)
    {
        TerrainEngine.s_initPlacedKinds = TerrainObjects.InitGlobal;
        // No asset-bundle manager here: house items come from the terrain bundles.
        TerrainBundleBridge.UseTerrainBundles();
        TerrainEngine.s_aNameConfigs = ["World"];

        // The game's pipeline draws the world: the terrain's and the world's shaders have passes for it, and the
        // main light's cascades shadow the ground.
        Quillmoor.Rendering.VLRenderPipelineResources.RegisterShaders();
        var asset = Quillmoor.Rendering.GamePipelineAssets.Create("Terrain development", opaquePassMSAA: 1);
        RenderPipelineManager.DefaultAsset = asset;
        RenderPipelineManager.CurrentAsset = asset;

        var sun = new SceneObject("Main Light") { Tag = TerrainEngine.s_nameLightMainTag }.AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Intensity = 1.1f;
        sun.Shadows = LightShadows.Soft;
        sun.Transform.EulerAngles = new Vector3(50, -30, 0);
        RenderSettings.Sun = sun;
        RenderSettings.AmbientLight = new Color(0.45f, 0.48f, 0.52f);
        // The game's pipeline lights with the three-colour ambient: sky above, the flat colour at the horizon.
        RenderSettings.AmbientSkyColor = new Color(0.55f, 0.6f, 0.68f);
        RenderSettings.AmbientEquatorColor = RenderSettings.AmbientLight;
        RenderSettings.AmbientGroundColor = new Color(0.32f, 0.31f, 0.28f);

        var main = new SceneObject("Main Player") { Tag = TerrainEngine.s_nameMainPlayerTag };
        var body = new SceneObject(TerrainEngine.s_namePlayer);
        body.Transform.SetParent(main.Transform, false);
        addBody(body);

        var driver = new SceneObject("Terrain Engine") { Tag = "MainCamera" };
        var camera = driver.AddComponent<Camera>();
        camera.FieldOfView = 55;
        camera.NearClipPlane = 1;
        camera.FarClipPlane = 2000;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = new Color(0.62f, 0.72f, 0.84f);
        var engine = driver.AddComponent<TerrainEngine>();
        engine.isOpenUI_Debug = page is not null;
        engine.isOpenUI_Common = page == "common";
        engine.isOpenUI_Map = page == "map";
        engine.isOpenUI_Log = page == "log";
        engine.isOpenUI_GPUAnim = page == "gpuanim";
        if (page == "gpuanim")
            driver.AddComponent<PressSpawner>();
    }

    // The walking player's stand-in: a box of a person's size standing on its origin.
    private static void addBody(SceneObject player)
    {
        var box = new SceneObject("Body");
        box.Transform.SetParent(player.Transform, false);
        box.Transform.LocalPosition = new Vector3(0, 0.9f, 0);
        box.Transform.LocalScale = new Vector3(0.6f, 1.8f, 0.4f);
        box.AddComponent<MeshFilter>().SharedMesh = Primitives.Cube();
        var lit = Shader.Find("Vellora RP/Lit") ?? Shader.Find(ShaderLibrary.SimpleLitShaderName);
        if (lit is not null)
            box.AddComponent<MeshRenderer>().SharedMaterial = new Material(lit) { Color = new Color(0.85f, 0.25f, 0.2f) };
    }

    // The demo presses "Random Monster(Step=50)" once the world around the player has loaded.
    private sealed class PressSpawner : Behaviour
    {
        private int frames;

        protected override void Update()
        {
            var engine = GetComponent<TerrainEngine>();
            if (engine is null || engine.bootStage != "running" || TerrainEngine.s_devHooks is not ZK_Common.TerrainDevObjects hooks)
                return;
            if (++frames != 240)
                return;
            hooks.RandomMonster(engine);
            var spawned = hooks.monsterTest.mapMonsters.Values.Sum(l => l.Count);
            EngineLog.Log("TerrainDevScene: spawned " + spawned + " monsters, templates " + hooks.monsterTest.listResourceAssetInfo.Count);
            // Walk the player over to the herd so the picture shows it.
            foreach (var list in hooks.monsterTest.mapMonsters.Values)
            {
                if (list.Count == 0 || engine.player is null)
                    continue;
                var c = list.Aggregate(Vector3.Zero, (a, m) => a + m.Transform.Position) / list.Count;
                engine.player.Transform.Position = c + new Vector3(0, 2, -12);
            }
        }
    }
}
