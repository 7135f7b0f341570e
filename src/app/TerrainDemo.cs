using System.Numerics;
using Engine;
using Engine.Graphics;
using Client;
using ZK_Resource;
using ZK_Terrain;

namespace App;

/// <summary>
/// The generated world streamed around a moving point: the terrain loader component follows a marker that circles
/// through the world, loading the ring of scene cells around it and unloading the cells it leaves behind. A camera
/// follows the marker from above.
/// </summary>
public sealed class TerrainDemo : Behaviour
{
    public const string SceneName = "TerrainDemo";
    private const string WorldName = "World";

    private TerrainLoader? _terrain;
    private SceneObject? _track;
    private SceneObject? _camera;
    private float _angle;
    private bool _ready;

    public static void Build(Scene scene) => new SceneObject("TerrainDemo").AddComponent<TerrainDemo>();

    protected override void Start()
    {
        ResourceManager.InitGlobal();
        ResourceAssetPool.InitGlobal();
        ResourceBundlePool.InitGlobal();
        ResourceAssetInfoPool.InitGlobal();
        TerrainCoordPool.InitGlobal();
        TerrainResourceManager.InitGlobal();
        TerrainLog.InitGlobal();
        ResourceLoader.InitGlobal(this, new ResourceProcessAB());
        // Static objects and waters stream with their chunks; their queues spread the builds over frames.
        TerrainObjects.InitGlobal(this);
        var facade = TerrainResourceManager.Instance();
        facade.ObjectVisiableQueueInvoker = SceneObject.AddComponent<BatchExecute>();
        facade.ObjectInstanceQueueInvoker = SceneObject.AddComponent<BatchUpdateExecute>();
        var project = ResourceManager.s_pathProject!;
        var index = new ResourceBundleFileIndex();
        if (!File.Exists(project + ResourceBundleFileIndex.s_pathBase) || !index.LoadBinary(project + ResourceBundleFileIndex.s_pathBase))
        {
            EngineLog.LogError("TerrainDemo: no terrain package at " + project + "; build the app so the content build writes it.");
            return;
        }
        ResourceManager.s_FileIndex = index;
        ResourceManager.Init(index.AssetList);

        _track = new SceneObject("Track");
        _camera = new SceneObject("Main Camera") { Tag = "MainCamera" };
        var camera = _camera.AddComponent<Camera>();
        camera.FieldOfView = 55;
        camera.NearClipPlane = 1;
        camera.FarClipPlane = 2000;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = new Color(0.62f, 0.72f, 0.84f);
        var sun = new SceneObject("Sun").AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Intensity = 1.1f;
        sun.SceneObject.Transform.EulerAngles = new Vector3(50, -30, 0);
        RenderSettings.Sun = sun;
        RenderSettings.AmbientLight = new Color(0.45f, 0.48f, 0.52f);

        _terrain = new SceneObject("Terrain Loader").AddComponent<TerrainLoader>();
        _terrain.Init(WorldName, _camera.Transform, _track.Transform);
        _terrain.AddTerrainLoaderListener(TerrainStaticManager.Instance().tgRenderer);
    }

    protected override void Update()
    {
        if (_terrain is null || _track is null || _camera is null)
            return;
        var tc = TerrainManager.Instance().terrainConfig;
        if (tc is not null)
        {
            if (!_ready)
            {
                // The track is placed once the world is known; only then does the loader follow it.
                _ready = true;
                _terrain.isTrackReady = true;
            }
            var size = new Vector2(tc.countSceneMaxX, tc.countSceneMaxZ) * tc.sizeScene;
            _angle += Time.DeltaTime * 0.35f;
            var centre = size * 0.5f;
            var p = centre + new Vector2(MathF.Cos(_angle), MathF.Sin(_angle)) * size * 0.3f;
            _track.Transform.Position = new Vector3(p.X, 0, p.Y);
            var back = new Vector2(-MathF.Sin(_angle), MathF.Cos(_angle));
            _camera.Transform.Position = new Vector3(p.X - back.X * 300, 330, p.Y - back.Y * 300);
            _camera.Transform.LookAt(new Vector3(p.X, 0, p.Y));
        }
        // The driver's order: the loader's tick, the resource tick, then the frame counters.
        _terrain.Tick(Time.DeltaTime);
        TerrainResourceManager.Instance().resLoader.Tick(Time.DeltaTime);
        ZK_Terrain.TerrainEngine.s_frameCurrent++;
        ResourceManager.s_frameCurrent = ZK_Terrain.TerrainEngine.s_frameCurrent;
    }

    protected override void LateUpdate() => _terrain?.Render();
}
