/*
 * Adds post-processing volumes, a glowing ball and a camera move to a scene that RenderDemoScene
 * has already built. Add fills one profile for the whole scene and one for a box around BoxCenter,
 * then puts DemoDolly on the main camera's object. The dolly eases the camera from wherever it
 * stands at Start to BoxCenter, so the camera must be placed before then.
 */
using System.Numerics;

namespace Quillmoor.Rendering.Demo;

/// <summary>
/// The demo's post-processing: a global volume (bloom, ACES, vignette, ambient occlusion, height fog) and a local
/// box volume that cools and desaturates the grade; the main camera moves into the box over its first 400 frames.
/// </summary>
public static class PostProcessDemoVolumes
{
    public const int DollyFrames = 400;
    public static readonly Vector3 BoxCenter = new(0f, 3f, -3f);

    public static void Add(RenderDemoScene.Parts parts, bool postProcess = true)
    {
        // The flag switches the effects on the camera alone; the volumes, the ball and the dolly
        // are added either way.
        parts.Main.GetVLAdditionalCameraData().PostProcessEnabled = postProcess;

        var global = new SceneObject("Global Volume").AddComponent<Volume>();
        global.IsGlobal = true;
        var profile = new VolumeProfile { Name = "Demo Global" };
        var bloom = profile.Add<Bloom>(true);
        bloom.intensity.Value = 1.2f;
        bloom.threshold.Value = 0.9f;
        profile.Add<Tonemapping>(true).mode.Value = TonemappingMode.ACES;
        var vignette = profile.Add<Vignette>(true);
        vignette.intensity.Value = 0.35f;
        vignette.smoothness.Value = 0.4f;
        profile.Add<HBAO>(true).Strength.Value = 1.5f;
        profile.Add<ColorAdjustments>(true).postExposure.Value = 0.2f;
        var fog = profile.Add<HeightFog>(true);
        fog.intensity.Value = 0.7f;
        fog.color.Value = new Color(0.75f, 0.8f, 0.9f);
        fog.distanceStart.Value = 6f;
        fog.distanceEnd.Value = 30f;
        fog.heightStart.Value = 0f;
        fog.heightEnd.Value = 2.5f;
        global.Profile = profile;

        var localObject = new SceneObject("Cold Box Volume");
        localObject.Transform.Position = BoxCenter;
        var local = localObject.AddComponent<Volume>();
        local.IsGlobal = false;
        local.Shape = VolumeShape.Box;
        local.Size = new Vector3(6f, 4f, 4f);
        local.BlendDistance = 2f;
        local.Priority = 1f;
        // Bloom, tonemapping and fog are left to the global profile. Where both profiles set a
        // value the box pulls away from it: exposure goes from 0.2 to -0.6 and vignette intensity
        // from 0.35 to 0.55.
        var cold = new VolumeProfile { Name = "Demo Cold Box" };
        cold.Add<WhiteBalance>(true).temperature.Value = -60f;
        var adjust = cold.Add<ColorAdjustments>(true);
        adjust.saturation.Value = -70f;
        adjust.contrast.Value = 25f;
        adjust.postExposure.Value = -0.6f;
        cold.Add<Vignette>(true).intensity.Value = 0.55f;
        local.Profile = cold;

        // A bright emissive ball for the bloom to catch.
        var glow = new SceneObject("Glow");
        glow.Transform.Position = new Vector3(-0.6f, 1.8f, 2.2f);
        glow.AddComponent<MeshFilter>().SharedMesh = Primitives.Sphere(0.3f, 24, 12);
        // The base colour is black, so the ball's brightness comes from its emission, whose
        // channels of 4, 3 and 1.5 all lie above the bloom threshold of 0.9.
        var glowMaterial = new Material(Shader.Find("Vellora RP/Lit")!) { Color = Color.Black, Name = "Glow" };
        glowMaterial.EnableKeyword("_EMISSION");
        glowMaterial.SetColor("_EmissionColor", new Color(4f, 3f, 1.5f));
        glow.AddComponent<MeshRenderer>().SharedMaterial = glowMaterial;

        parts.Main.SceneObject.AddComponent<DemoDolly>();
    }

    /// <summary>Moves the camera from its start into the box volume, by frame so pictures at a frame count repeat.</summary>
    public sealed class DemoDolly : Behaviour
    {
        private Vector3 _start;
        private Quaternion _rotation;

        protected override void Start()
        {
            _start = Transform.Position;
            _rotation = Transform.Rotation;
        }

        protected override void Update()
        {
            // Without the float cast the integer division would stay at 0 until frame 400 and the
            // camera would jump. The clamp holds it at the box centre afterwards.
            var t = Math.Clamp(Time.FrameCount / (float)DollyFrames, 0f, 1f);
            // Smoothstep, which starts and ends at zero speed. Frame 100 gives 0.25, eased to
            // 0.0625 * 2.5 = 0.156; frame 200 gives exactly 0.5.
            t = t * t * (3f - 2f * t);
            Transform.Position = Vector3.Lerp(_start, BoxCenter, t);
            Transform.Rotation = _rotation;
        }
    }
}
