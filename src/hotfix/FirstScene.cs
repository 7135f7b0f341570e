/*
 * Assembles a small demo scene entirely in code. Build first hides the active scene's existing
 * root objects, then hangs everything it makes under one new root, which it returns as the
 * caller's handle on the whole scene. Child creates and parents an empty object; Shape builds on
 * it to add a mesh, a material and a position. Nothing here runs per frame: the only motion comes
 * from the HotfixSpin component put on one shape.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.UI;

namespace Client;

/// <summary>The module's first scene: a camera, a sun over a lit ground, a few shapes and a line naming the module.</summary>
public static class FirstScene
{
    public const string RootName = "HotfixWorld";

    public const string GamePipelineLitShader = "Vellora RP/Lit";

    public static SceneObject Build()
    {
        // The world the launcher handed over ("Global") stays loaded but out of sight: this scene has its own
        // camera and ground, and two cameras over two grounds would fight.
        foreach (var other in SceneLoader.ActiveScene.GetRootObjects())
            other.SetActive(false);
        // Created only after the loop above, which would otherwise be able to switch the new root
        // off along with the rest.
        var root = new SceneObject(RootName);
        // The game's pipeline draws the pipeline's lit passes; the engine's own lit shader stays for the default one.
        var lit = Shader.Find(GamePipelineLitShader) ?? Shader.Find(ShaderLibrary.SimpleLitShaderName);

        var cameraObject = Child(root, "Main Camera");
        cameraObject.Tag = "MainCamera";
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 55f;
        camera.NearClipPlane = 0.1f;
        camera.FarClipPlane = 100f;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = new Color(0.42f, 0.6f, 0.78f, 1f);
        cameraObject.Transform.Position = new Vector3(0f, 3.4f, -7.5f);
        // LookAt works from the current position, so it has to follow the line that sets it. From
        // 3.4 up and 7.5 back, aiming at height 0.7, the view tilts down about 20 degrees.
        cameraObject.Transform.LookAt(new Vector3(0f, 0.7f, 0f));

        var sunObject = Child(root, "Sun");
        var sun = sunObject.AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Color = new Color(1f, 0.95f, 0.85f);
        sun.Intensity = 1.15f;
        sun.Shadows = LightShadows.Soft;
        sunObject.Transform.EulerAngles = new Vector3(48f, -35f, 0f);
        RenderSettings.Sun = sun;
        var ambient = new Color(0.36f, 0.4f, 0.46f);
        RenderSettings.AmbientLight = ambient;
        // The game's pipeline shades with the three ambient colours: sky above, horizon and ground darker.
        RenderSettings.AmbientSkyColor = ambient;
        // Scaled from the sky colour, so changing ambient moves all three together: its blue of
        // 0.46 gives 0.368 here and 0.276 for the ground.
        RenderSettings.AmbientEquatorColor = ambient * 0.8f;
        RenderSettings.AmbientGroundColor = ambient * 0.6f;

        // Each call makes a separate material over the one shader found above, so recolouring one
        // shape leaves the others as they are.
        Material Lit(Color c) => new(lit) { Color = c, Name = "Hotfix " + c };
        var ground = Shape(root, "Ground", Primitives.Plane(14f, 4), Lit(new Color(0.46f, 0.62f, 0.38f)), Vector3.Zero);
        ground.GetComponent<MeshRenderer>()!.ShadowCastingMode = ShadowCastingMode.Off;
        var house = Shape(root, "House", Primitives.Cube(), Lit(new Color(0.86f, 0.7f, 0.5f)), new Vector3(-1.8f, 0.6f, 0.6f));
        // The shapes stand on y = 0, so height and position must change together: 1.2 high centred
        // at 0.6 here. Likewise the trunk reaches from 0 to 0.6, where the tree's sphere begins
        // (1.3 - 0.7).
        house.Transform.LocalScale = new Vector3(1.4f, 1.2f, 1.4f);
        house.Transform.EulerAngles = new Vector3(0f, 20f, 0f);
        Shape(root, "Tree", Primitives.Sphere(0.7f, 32, 16), Lit(new Color(0.2f, 0.5f, 0.25f)), new Vector3(1.5f, 1.3f, 1.2f));
        Shape(root, "Trunk", Primitives.Cube(), Lit(new Color(0.45f, 0.3f, 0.18f)), new Vector3(1.5f, 0.3f, 1.2f)).Transform.LocalScale = new Vector3(0.25f, 0.6f, 0.25f);
        var gift = Shape(root, "Gift", Primitives.Cube(0.6f), Lit(new Color(0.85f, 0.25f, 0.3f)), new Vector3(0.2f, 0.3f, -1.2f));
        // Keeps the component's default rate of 40 degrees a second about Y, one full turn in 9
        // seconds.
        gift.AddComponent<HotfixSpin>();

        var canvasObject = new SceneObject("HotfixCanvas", typeof(RectTransform));
        canvasObject.Transform.SetParent(root.Transform, false);
        canvasObject.AddComponent<Canvas>().SortingOrder = 10;
        var scaler = canvasObject.AddComponent<CanvasScaler>();
        scaler.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1920, 1080);
        // Made with a RectTransform from the start, as the cast below depends on it.
        var label = new SceneObject("Version", typeof(RectTransform));
        label.Transform.SetParent(canvasObject.Transform, false);
        var rect = (RectTransform)label.Transform;
        rect.AnchorMin = new Vector2(0f, 1f);
        rect.AnchorMax = new Vector2(1f, 1f);
        rect.Pivot = new Vector2(0.5f, 1f);
        // The anchors span the parent's full top edge, so the width is relative: 80 less than the
        // parent's, 40 free on each side. The height is a plain 90, starting 30 below the top.
        rect.SizeDelta = new Vector2(-80f, 90f);
        rect.AnchoredPosition = new Vector2(0f, -30f);
        var text = label.AddComponent<Text>();
        text.Value = HotfixInfo.Banner;
        text.FontSize = 44;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Color = Color.White;
        return root;
    }

    private static SceneObject Child(SceneObject root, string name)
    {
        var obj = new SceneObject(name);
        // With false the child keeps its local values instead of its world placement.
        obj.Transform.SetParent(root.Transform, false);
        return obj;
    }

    private static SceneObject Shape(SceneObject root, string name, Mesh mesh, Material material, Vector3 position)
    {
        var obj = Child(root, name);
        obj.AddComponent<MeshFilter>().SharedMesh = mesh;
        obj.AddComponent<MeshRenderer>().SharedMaterial = material;
        // Set after parenting; the root is never moved from its starting place, so these are scene
        // coordinates. Scale and rotation are left to the caller, through the returned object.
        obj.Transform.Position = position;
        return obj;
    }
}
