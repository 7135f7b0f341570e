using System.Numerics;
using Engine;
using Engine.UI;
using Quillmoor.Rendering.Demo;

namespace App;

/// <summary>`--demo render`: the pipeline's demo scene with a UI panel drawn by the overlay camera of its stack.</summary>
public static class RenderDemo
{
    public const string SceneName = "RenderDemo";

    public const string NoPostSceneName = "RenderDemoNoPost";

    public static void Build(Scene scene) => Build(scene, true);

    /// <summary>`--demo render-nopost`: the same scene and volumes with the main camera's post-processing off.</summary>
    public static void BuildWithoutPost(Scene scene) => Build(scene, false);

    private static void Build(Scene scene, bool postProcess)
    {
        var parts = RenderDemoScene.Build();
        // Beside the reference scene (its pictures stay as they are): the pond with floating boxes and the grass field.
        RenderDemoWaterAndGrass.Add();
        PostProcessDemoVolumes.Add(parts, postProcess);
        var canvasObject = new SceneObject("Demo Canvas", typeof(RectTransform)) { Layer = RenderDemoScene.UILayer };
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = parts.UI;
        var scaler = canvasObject.AddComponent<CanvasScaler>();
        scaler.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1920, 1080);

        var panel = new SceneObject("Panel", typeof(RectTransform)) { Layer = RenderDemoScene.UILayer };
        panel.Transform.SetParent(canvasObject.Transform, false);
        var rect = (RectTransform)panel.Transform;
        rect.AnchorMin = new Vector2(0f, 1f);
        rect.AnchorMax = new Vector2(1f, 1f);
        rect.Pivot = new Vector2(0.5f, 1f);
        rect.SizeDelta = new Vector2(-80f, 110f);
        rect.AnchoredPosition = new Vector2(0f, -30f);
        panel.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0.45f);

        var label = new SceneObject("Title", typeof(RectTransform)) { Layer = RenderDemoScene.UILayer };
        label.Transform.SetParent(panel.Transform, false);
        var labelRect = (RectTransform)label.Transform;
        labelRect.AnchorMin = Vector2.Zero;
        labelRect.AnchorMax = Vector2.One;
        labelRect.SizeDelta = Vector2.Zero;
        var text = label.AddComponent<Text>();
        text.Value = "Game pipeline: cascades, shadowed spots, 200 lights, decals, water, grass (F6/F7: scale 0.1/1)";
        text.FontSize = 36;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Color = Color.White;
        canvasObject.AddComponent<ResolutionKeys>();
    }

    /// <summary>Switches the 3D view's resolution scale live, through the launcher's render settings.</summary>
    private sealed class ResolutionKeys : Behaviour
    {
        protected override void Update()
        {
            if (Input.GetKeyDown(KeyCode.F6))
                Client.RendererSettings.SetGameScreenResolution(0.1f);
            else if (Input.GetKeyDown(KeyCode.F7))
                Client.RendererSettings.SetGameScreenResolution(1f);
        }
    }
}
