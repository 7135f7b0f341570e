/*
 * Builds a fixed scene in code by creating objects and attaching components to them. Build(scene)
 * and BuildWithShadows both lead to Build(scene, animate), which sends each mesh object through
 * Make. Besides the objects, a build writes static settings: the sun, ambient light and sky in
 * RenderSettings and, for the shadow variant, the current pipeline asset. The scene argument is
 * checked for null here and not used further.
 */
using System.Numerics;

namespace Engine.Graphics.Demo;

/// <summary>
/// A small scene for checking the renderer by eye: a camera, a sun, a ground plane, a cube, a sphere and a
/// transparent quad, lit by the built-in simple lit shader, under a gradient sky.
/// Register it with <c>SceneLoader.RegisterBuiltIn(ShapesDemo.SceneName, ShapesDemo.Build)</c>.
/// </summary>
public static class ShapesDemo
{
    public const string SceneName = "Shapes";

    /// <summary>Builds the scene into <paramref name="scene"/> (the scene being loaded). Set <paramref name="animate"/> off for still pictures.</summary>
    public static void Build(Scene scene) => Build(scene, animate: true);

    /// <summary>The scene drawn by <see cref="ShadowDemoPipeline"/>: the sun casts shadows.</summary>
    public static void BuildWithShadows(Scene scene)
    {
        Build(scene, animate: true);
        // Set after the build and left in place: a later plain Build does not change the pipeline
        // back.
        RenderPipelineManager.CurrentAsset = new ShadowDemoPipelineAsset { Name = "Shapes demo" };
    }

    public static void Build(Scene scene, bool animate)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var lit = Shader.Find(ShaderLibrary.SimpleLitShaderName);
        var transparent = Shader.Find("Engine/UnlitTransparent");
        var sky = Shader.Find("Engine/Skybox/Gradient");

        var cameraObject = new SceneObject("Main Camera") { Tag = "MainCamera" };
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 55f;
        camera.NearClipPlane = 0.1f;
        camera.FarClipPlane = 100f;
        // Without the gradient sky shader the camera clears to BackgroundColor, and
        // RenderSettings.Skybox below becomes null to match. Change the two together.
        camera.ClearFlags = sky is null ? CameraClearFlags.SolidColor : CameraClearFlags.Skybox;
        camera.BackgroundColor = new Color(0.2f, 0.25f, 0.32f, 1f);
        cameraObject.Transform.Position = new Vector3(0f, 3.2f, -7f);
        // LookAt works from the current position, so the position comes first. From height 3.2 to
        // 0.6 over 7 units, the view tilts down about 20 degrees.
        cameraObject.Transform.LookAt(new Vector3(0f, 0.6f, 0f));

        var sunObject = new SceneObject("Sun");
        var sun = sunObject.AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Color = new Color(1f, 0.96f, 0.88f);
        sun.Intensity = 1.1f;
        sun.Shadows = LightShadows.Soft;
        sunObject.Transform.EulerAngles = new Vector3(50f, -30f, 0f);
        RenderSettings.Sun = sun;
        RenderSettings.AmbientLight = new Color(0.35f, 0.38f, 0.45f);
        RenderSettings.Skybox = sky is null ? null : new Material(sky) { Name = "Sky" };

        // Makes a new material per call, so recolouring one object leaves the others alone.
        Material Lit(Color c) => new(lit) { Color = c, Name = "Lit " + c };

        var ground = Make("Ground", Primitives.Plane(12f, 4), Lit(new Color(0.55f, 0.6f, 0.5f)), Vector3.Zero);
        // Make has just added the renderer, so the lookup can't give null.
        ground.GetComponent<MeshRenderer>()!.ShadowCastingMode = ShadowCastingMode.Off;

        var cube = Make("Cube", Primitives.Cube(), Lit(new Color(0.85f, 0.3f, 0.25f)), new Vector3(-1.6f, 0.5f, 0f));
        cube.Transform.EulerAngles = new Vector3(0f, 25f, 0f);
        var sphere = Make("Sphere", Primitives.Sphere(0.6f, 32, 16), Lit(new Color(0.3f, 0.5f, 0.9f)), new Vector3(0.6f, 0.6f, 0.4f));
        var tall = Make("Pillar", Primitives.Cube(), Lit(new Color(0.9f, 0.8f, 0.35f)), new Vector3(2.3f, 0.9f, 1.4f));
        // The Y scale is twice the height set above (1.8 / 2 = 0.9), which puts the base of a unit
        // cube on the ground.
        tall.Transform.LocalScale = new Vector3(0.6f, 1.8f, 0.6f);
        // When the transparent shader is missing the quad is left out and the rest of the scene
        // still builds.
        if (transparent is not null)
        {
            var glass = Make("Glass", Primitives.Quad(1.6f), new Material(transparent) { Color = new Color(0.6f, 0.9f, 1f, 0.45f) }, new Vector3(-0.3f, 0.9f, -1.6f));
            glass.GetComponent<MeshRenderer>()!.ShadowCastingMode = ShadowCastingMode.Off;
        }
        if (animate)
        {
            // The cube takes 360 / 40 = 9 seconds a turn; the pillar turns the other way in 14.4.
            cube.AddComponent<Spin>().DegreesPerSecond = new Vector3(0f, 40f, 0f);
            tall.AddComponent<Spin>().DegreesPerSecond = new Vector3(0f, -25f, 0f);
        }
        _ = sphere;
    }

    private static SceneObject Make(string name, Mesh mesh, Material material, Vector3 position)
    {
        var obj = new SceneObject(name);
        obj.AddComponent<MeshFilter>().SharedMesh = mesh;
        obj.AddComponent<MeshRenderer>().SharedMaterial = material;
        obj.Transform.Position = position;
        return obj;
    }
}
