/*
 * Builds the base demo scene in code and hands back the two cameras and the pipeline asset that
 * later additions work on. Build registers the shaders, creates the asset, then makes the main
 * camera, lighting, meshes, point lights and UI camera in turn. Make assembles a mesh object and
 * Hue colours the ring of lights. Besides creating objects, it overwrites the global
 * RenderSettings and, when asked to install, the active pipeline.
 */
using System.Numerics;

namespace Quillmoor.Rendering.Demo;

/// <summary>
/// A scene that shows the game's pipeline: a sky, opaque and transparent objects, 50 coloured point lights over a
/// plane, an object whose shader only has a pass of the old built-in pipeline (drawn in the error material) and a
/// camera for a UI overlay, stacked on the main camera. The benchmarks draw the same scene.
/// </summary>
public static class RenderDemoScene
{
    /// <summary>
    /// A layer index, not a mask: it is shifted into 1 &lt;&lt; 5 = 32 for the culling masks and
    /// used as it is for the object's layer.
    /// </summary>
    public const int UILayer = 5;

    public sealed record Parts(Camera Main, Camera UI, VLRenderPipelineAsset Asset);

    /// <summary>Builds the scene; with <paramref name="install"/> the game's pipeline becomes the one that draws.</summary>
    public static Parts Build(bool install = true)
    {
        // Has to come before the Shader.Find calls below, whose results are mostly used without a
        // null check.
        VLRenderPipelineResources.RegisterShaders();
        var asset = GamePipelineAssets.Create("Render demo", opaquePassMSAA: 1);
        // Without install the asset is still created and returned in Parts, and the pipeline in
        // use stays untouched.
        if (install)
        {
            RenderPipelineManager.DefaultAsset = asset;
            RenderPipelineManager.CurrentAsset = asset;
        }
        var lit = Shader.Find("Vellora RP/Lit")!;
        var transparent = Shader.Find("Vellora RP/UnlitTransparent")!;
        var legacy = Shader.Find("Vellora RP/LegacyForwardBase")!;
        // The one shader allowed to be missing: the camera then clears to its solid background
        // colour and the skybox is set to null.
        var sky = Shader.Find("Engine/Skybox/Gradient");

        var cameraObject = new SceneObject("Main Camera") { Tag = "MainCamera" };
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 55f;
        camera.NearClipPlane = 0.1f;
        camera.FarClipPlane = 100f;
        // The complement of the UI camera's mask, so an object on the UI layer is drawn by the
        // overlay and not a second time by this camera.
        camera.CullingMask = ~(1 << UILayer);
        camera.ClearFlags = sky is null ? CameraClearFlags.SolidColor : CameraClearFlags.Skybox;
        camera.BackgroundColor = new Color(0.42f, 0.6f, 0.78f, 1f);
        cameraObject.Transform.Position = new Vector3(0f, 5f, -9f);
        cameraObject.Transform.LookAt(new Vector3(0f, 0.5f, 0f));
        RenderSettings.Skybox = sky is null ? null : new Material(sky) { Name = "Sky" };

        var sunObject = new SceneObject("Sun");
        var sun = sunObject.AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Intensity = 0.35f;
        sunObject.Transform.EulerAngles = new Vector3(50f, -30f, 0f);
        RenderSettings.Sun = sun;
        var ambient = new Color(0.2f, 0.22f, 0.26f);
        RenderSettings.AmbientSkyColor = ambient;
        RenderSettings.AmbientEquatorColor = ambient * 0.8f;
        RenderSettings.AmbientGroundColor = ambient * 0.5f;

        Make("Ground", Primitives.Plane(14f, 8), new Material(lit) { Color = new Color(0.7f, 0.7f, 0.7f), Name = "Ground" }, Vector3.Zero);
        Make("Cube", Primitives.Cube(), new Material(lit) { Color = new Color(0.85f, 0.3f, 0.25f), Name = "Cube" }, new Vector3(-2f, 0.5f, 0.5f))
            .Transform.EulerAngles = new Vector3(0f, 25f, 0f);
        Make("Sphere", Primitives.Sphere(0.7f, 32, 16), new Material(lit) { Color = new Color(0.3f, 0.5f, 0.9f), Name = "Sphere" }, new Vector3(0.3f, 0.7f, 1f));
        Make("Glass", Primitives.Quad(1.6f), new Material(transparent) { Color = new Color(0.2f, 1f, 0.4f, 0.45f), Name = "Glass" }, new Vector3(1f, 0.9f, -1.5f));
        Make("Legacy", Primitives.Cube(0.8f), new Material(legacy) { Name = "Legacy" }, new Vector3(2.4f, 0.4f, 0.8f));

        // 50 point lights in a ring of colours just above the plane.
        for (var i = 0; i < 50; i++)
        {
            // Dividing by 50 rather than 49 keeps the last light one step short of a full turn, so
            // it does not land on the angle of the first.
            var angle = i / 50f * MathF.Tau;
            // Cycles through five radii from 2.5 to 6.1, which staggers neighbouring lights; light
            // 7 has 7 % 5 = 2 and sits at 4.3.
            var radius = 2.5f + (i % 5) * 0.9f;
            var o = new SceneObject("Point " + i);
            o.Transform.Position = new Vector3(MathF.Cos(angle) * radius, 0.4f, MathF.Sin(angle) * radius);
            var l = o.AddComponent<Light>();
            l.Type = LightType.Point;
            l.Range = 1.6f;
            l.Intensity = 2.5f;
            l.Color = Hue(i / 50f);
        }

        var uiObject = new SceneObject("UI Camera") { Layer = UILayer };
        var ui = uiObject.AddComponent<Camera>();
        // Clears depth but not colour, so the main camera's picture stays beneath the overlay.
        ui.ClearFlags = CameraClearFlags.Depth;
        ui.CullingMask = 1 << UILayer;
        ui.Orthographic = true;
        var uiData = ui.GetVLAdditionalCameraData();
        uiData.renderType = CameraRenderType.Overlay;
        uiData.rendererIndex = GamePipelineAssets.UIRendererIndex;
        uiData.qualityType = 1;
        // Overlay cameras are drawn through the base camera's stack, so the render type set above
        // is not enough without this entry.
        camera.GetVLAdditionalCameraData().m_Cameras.Add(ui);
        return new Parts(camera, ui, asset);
    }

    /// <summary>
    /// Returns the object so that a caller can go on to adjust it, as the cube does with its
    /// rotation.
    /// </summary>
    private static SceneObject Make(string name, Mesh mesh, Material material, Vector3 position)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        o.AddComponent<MeshFilter>().SharedMesh = mesh;
        o.AddComponent<MeshRenderer>().SharedMaterial = material;
        return o;
    }

    /// <summary>
    /// Fully saturated colour for a hue in 0..1, each channel being a clamped triangle wave over
    /// six segments. Hue 0 gives red (1, 0, 0), 1/3 gives green (0, 1, 0) and 0.5 gives cyan (0, 1,
    /// 1).
    /// </summary>
    private static Color Hue(float h)
    {
        var r = Math.Clamp(MathF.Abs(h * 6f - 3f) - 1f, 0f, 1f);
        var g = Math.Clamp(2f - MathF.Abs(h * 6f - 2f), 0f, 1f);
        var b = Math.Clamp(2f - MathF.Abs(h * 6f - 4f), 0f, 1f);
        return new Color(r, g, b);
    }
}
