using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.UI;
using Quillmoor.Rendering;
using ZK_Common;
using ZK_Resource;
using ZK_Terrain;

namespace Client.World;

/// <summary>
/// What the player sees of the world: the walking player, the free third-person camera behind it (the game's 3D
/// view), a UI camera stacked over it with the module's HUD, and the sun, sky and fog the world's first lighting
/// set-up describes.
/// </summary>
public sealed class WorldView
{
    public const int UILayer = 5;

    public const string LitShader = "Vellora RP/Lit";

    /// <summary>The camera's pitch at the start: low enough behind the player that the sky shows over the hills.</summary>
    public const float StartPitch = -13f;

    public const int LookFingerId = 92;

    /// <summary>Degrees the free camera turns a frame under a held finger.</summary>
    private const float LookStep = 5f;

    private readonly List<Touch> m_touches = new();
    private Text? m_place;
    private float? m_startYaw;
    private float? m_lookSpeed;
    private bool m_lookDown;
    private long m_lookFrame = -1;
    private IReadOnlyList<Touch>? m_lookLast;

    private WorldView(SceneObject player, Player walker, ThirdPersonCameraFree camera, Camera ui, Light sun)
    {
        Player = player;
        PlayerWalker = walker;
        Camera = camera;
        UICamera = ui;
        Sun = sun;
    }

    public SceneObject Player { get; }

    public Player PlayerWalker { get; }

    public ThirdPersonCameraFree Camera { get; }

    public Camera UICamera { get; }

    public Light Sun { get; }

    /// <summary>Where other avatars go (the shared world puts them here).</summary>
    public SceneObject? AvatarsParent { get; private set; }

    public static WorldView Build(SceneObject root)
    {
        var sunObject = Child(root, "Main Light");
        sunObject.Tag = TerrainEngine.s_nameLightMainTag;
        var sun = sunObject.AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Intensity = 1.1f;
        sun.Shadows = LightShadows.Soft;
        sunObject.Transform.EulerAngles = new Vector3(50, -30, 0);
        RenderSettings.Sun = sun;

        var player = new SceneObject(TerrainEngine.s_namePlayer) { Tag = TerrainEngine.s_nameMainPlayerTag };
        player.Transform.SetParent(root.Transform, false);
        AddBody(player);
        var walker = player.AddComponent<Player>();
        // The body below: a person's height and shoulders standing on the object's origin.
        var body = player.AddComponent<CharacterController>();
        body.Radius = 0.3f;
        body.Height = 1.8f;
        body.Center = new Vector3(0, 0.9f, 0);
        walker.characterCtrl = body;
        var avatars = Child(root, "Avatars");

        var cameraObject = Child(root, "Main Camera");
        cameraObject.Tag = "MainCamera";
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 55;
        camera.NearClipPlane = 0.3f;
        camera.FarClipPlane = 1500;
        camera.CullingMask = ~(1 << UILayer);
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = new Color(0.62f, 0.72f, 0.84f);
        var free = cameraObject.AddComponent<ThirdPersonCameraFree>();
        free.player = player.Transform;
        walker.basePersonCamera = free;

        var uiObject = Child(root, "UI Camera");
        uiObject.Layer = UILayer;
        var ui = uiObject.AddComponent<Camera>();
        ui.ClearFlags = CameraClearFlags.Depth;
        ui.CullingMask = 1 << UILayer;
        ui.Orthographic = true;
        var uiData = ui.GetVLAdditionalCameraData();
        uiData.renderType = CameraRenderType.Overlay;
        uiData.rendererIndex = GamePipelineAssets.UIRendererIndex;
        uiData.qualityType = 1;
        camera.GetVLAdditionalCameraData().m_Cameras.Add(ui);

        var view = new WorldView(player, walker, free, ui, sun) { AvatarsParent = avatars };
        view.BuildHud(root);
        return view;
    }

    /// <summary>Lighting, camera and the player's start from the world configuration.</summary>
    public void Configure(TerrainConfig tc)
    {
        ApplyLighting(tc);
        var cam = Camera;
        cam.mapBoundX_Length = tc.countSceneMaxX * tc.sizeScene;
        cam.mapBoundZ_Length = tc.countSceneMaxZ * tc.sizeScene;
        cam.InitCamera(tc.vCameraPos, tc.vCameraAngle, tc.fCameraFOV, tc.fCameraNear, tc.fCameraFar, tc.fCameraPerf, tc.fCamera2PlayerDis);
        if (cam.cameraMain is { } main)
            main.ClearFlags = RenderSettings.Skybox is null ? CameraClearFlags.SolidColor : CameraClearFlags.Skybox;
        Player.Transform.Position = tc.vPlayerPos;
        Player.Transform.EulerAngles = tc.vPlayerRot;
        m_startYaw = tc.vCameraAngle.Y;
        // The orbit keeps its pitch between its limits: both set to the start pitch once puts it there.
        var (lo, hi) = (cam.verticalAngle_Min, cam.verticalAngle_Max);
        cam.verticalAngle_Min = cam.verticalAngle_Max = StartPitch;
        cam.OrbitStep();
        (cam.verticalAngle_Min, cam.verticalAngle_Max) = (lo, hi);
    }

    /// <summary>Puts the player on the ground under it and lets it walk; false while that ground is not loaded.</summary>
    public bool PutOnGround()
    {
        var p = Player.Transform.Position;
        if (TerrainGround.Height(p.X, p.Z) is not { } h)
            return false;
        Player.Transform.Position = new Vector3(p.X, h, p.Z);
        TerrainGroundShape.Install();
        PlayerWalker.isPlayerUpdate = true;
        return true;
    }

    /// <summary>
    /// The frame's touches with, until the camera faces the configured start yaw, a finger dragged in the camera's
    /// half of the screen: the orbit turns only under a finger, so the start view is reached the way a player turns it.
    /// </summary>
    public IReadOnlyList<Touch> WithStartLook(IReadOnlyList<Touch> touches)
    {
        if (m_lookFrame == Time.FrameCount)
            return m_lookLast ?? touches;
        m_lookFrame = Time.FrameCount;
        m_lookLast = null;
        if (m_startYaw is not { } yaw)
            return touches;
        var left = DeltaAngle(Camera.AngleH, yaw);
        var turning = MathF.Abs(left) > LookStep / 2;
        if (!turning && !m_lookDown)
        {
            m_startYaw = null;
            if (m_lookSpeed is { } speed)
                Camera.aimingSpeed_Horizontal = speed;
            m_lookSpeed = null;
            return touches;
        }
        // The finger turns the whole way in a frame or two, not 5 degrees a frame: the first world frame already
        // looks where the player faces.
        m_lookSpeed ??= Camera.aimingSpeed_Horizontal;
        Camera.aimingSpeed_Horizontal = MathF.Max(m_lookSpeed.Value, MathF.Abs(left));
        m_touches.Clear();
        m_touches.AddRange(touches);
        var (w, h) = CameraTouches.s_screen;
        var centre = new Vector2(w * 0.75f, h * 0.25f);
        var phase = !turning ? TouchPhase.Ended : !m_lookDown ? TouchPhase.Began : TouchPhase.Moved;
        var pos = phase == TouchPhase.Began ? centre : centre + new Vector2(MathF.Sign(left) * 40, 0);
        m_touches.Add(new Touch(LookFingerId, pos, pos, Vector2.Zero, 0, 1, phase, 1, true));
        m_lookDown = turning;
        return m_lookLast = m_touches;
    }

    private static float DeltaAngle(float from, float to)
    {
        var d = (to - from) % 360f;
        if (d > 180f)
            d -= 360f;
        if (d < -180f)
            d += 360f;
        return d;
    }

    public void ShowScene(int x, int z)
    {
        if (m_place is not null)
            m_place.Value = string.Create(CultureInfo.InvariantCulture, $"Scene {x}, {z}");
    }

    private static void ApplyLighting(TerrainConfig tc)
    {
        if (tc.listLightingCfgs.Count == 0)
            return;
        var l = tc.listLightingCfgs[0];
        var sun = RenderSettings.Sun;
        if (sun is not null)
        {
            sun.Type = l.lightType;
            sun.Color = l.lightColor;
            sun.Intensity = l.lightIntensity;
            sun.BounceIntensity = l.lightIndirectMultiplier;
            sun.Transform.EulerAngles = l.lightAngle;
            // A lightmapped world bakes the sun's static shadows into shadow masks (channel 0): the real-time shadow
            // map then carries only what moves.
            sun.BakingOutput = tc.isLightMapMode
                ? new LightBakingOutput { LightmapBakeType = LightmapBakeType.Mixed, MixedLightingMode = Engine.MixedLightingMode.Shadowmask, OcclusionMaskChannel = 0, IsBaked = true }
                : LightBakingOutput.Realtime;
            GraphicsSettings.ShadowmaskMode = tc.isLightMapMode ? ShadowmaskMode.Shadowmask : ShadowmaskMode.DistanceShadowmask;
        }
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
            TerrainMaterialManager.ApplyFog(fog);
        }
        if (l.configSky is { isEnable: true, nameMaterial: { } sky })
        {
            var path = TerrainResourceManager.s_pathProject + (TerrainSettings.s_pathPrefabMaterial + sky).ToLowerInvariant() + TerrainSettings.s_nameAssetBundleSuffix;
            var info = TerrainResourceManager.Instance().resLoader.LoadRes(path);
            if (info?.asset?.obj is Material m)
                RenderSettings.Skybox = m;
            else
                EngineLog.LogWarning("Client.World: the sky material " + sky + " did not load; the sky is a plain colour.");
        }
    }

    // The player: a person's size standing on its origin, a coat and a head.
    private static void AddBody(SceneObject player)
    {
        var lit = Shader.Find(LitShader) ?? Shader.Find(ShaderLibrary.SimpleLitShaderName);
        void part(string name, Mesh mesh, Vector3 at, Vector3 scale, Color c)
        {
            var o = Child(player, name);
            o.Transform.LocalPosition = at;
            o.Transform.LocalScale = scale;
            o.AddComponent<MeshFilter>().SharedMesh = mesh;
            if (lit is not null)
                o.AddComponent<MeshRenderer>().SharedMaterial = new Material(lit) { Color = c, Name = "Player " + name };
        }
        part("Legs", Primitives.Cube(), new Vector3(0, 0.42f, 0), new Vector3(0.36f, 0.84f, 0.24f), new Color(0.22f, 0.24f, 0.32f));
        part("Coat", Primitives.Cube(), new Vector3(0, 1.12f, 0), new Vector3(0.5f, 0.62f, 0.3f), new Color(0.78f, 0.26f, 0.2f));
        part("Head", Primitives.Sphere(0.5f, 24, 12), new Vector3(0, 1.62f, 0), new Vector3(0.36f, 0.36f, 0.36f), new Color(0.93f, 0.76f, 0.62f));
    }

    private void BuildHud(SceneObject root)
    {
        var canvasObject = new SceneObject("HUD", typeof(RectTransform)) { Layer = UILayer };
        canvasObject.Transform.SetParent(root.Transform, false);
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = UICamera;
        canvas.SortingOrder = 10;
        var scaler = canvasObject.AddComponent<CanvasScaler>();
        scaler.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1920, 1080);
        // The module's version and the scene underfoot are for developers (--dev), not for players.
        if (Application.IsDevelopmentBuild)
        {
            Label(canvasObject, "Version", HotfixInfo.Banner, new Vector2(0, 1), new Vector2(40, -28), TextAnchor.UpperLeft, 30);
            m_place = Label(canvasObject, "Place", "", new Vector2(1, 1), new Vector2(-40, -28), TextAnchor.UpperRight, 30);
        }
        Label(canvasObject, "Hint", "WASD or arrows: walk    drag in the lower right quarter: look    Esc: quit", new Vector2(0, 0), new Vector2(40, 28), TextAnchor.LowerLeft, 26);
    }

    private static Text Label(SceneObject canvas, string name, string value, Vector2 anchor, Vector2 at, TextAnchor align, int size)
    {
        var label = new SceneObject(name, typeof(RectTransform)) { Layer = UILayer };
        label.Transform.SetParent(canvas.Transform, false);
        var rect = (RectTransform)label.Transform;
        rect.AnchorMin = anchor;
        rect.AnchorMax = anchor;
        rect.Pivot = anchor;
        rect.SizeDelta = new Vector2(1200, 60);
        rect.AnchoredPosition = at;
        var text = label.AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Alignment = align;
        text.Color = Color.White;
        return text;
    }

    private static SceneObject Child(SceneObject root, string name)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(root.Transform, false);
        return obj;
    }
}
