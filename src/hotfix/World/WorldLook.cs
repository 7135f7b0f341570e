using Engine;
using Engine.Graphics;
using Quillmoor;
using Quillmoor.Rendering;

namespace Client.World;

/// <summary>
/// How the world is graded: the global volume the module sets up at start (tonemapping, colour grading, bloom,
/// vignette, ambient occlusion, a light ground haze) and the looks of the local volumes the generated world places
/// (mist in the forest, the lakeside), given to each by its object's name as its scene streams in. The world's
/// switches turn parts off (--no-post, --no-bloom, --no-fog, --no-lamps, --no-local-volumes, --no-spot-shadows, --no-probes)
/// and pick the quality level (--quality).
/// </summary>
public sealed class WorldLook
{
    public const string ForestMistVolumeName = "Volume Forest Mist";
    public const string LakesideVolumeName = "Volume Lakeside";
    public const string SunObjectName = "Main Light";

    private readonly WorldSwitches m_switches;
    private readonly VolumeProfile m_forestMist;
    private readonly VolumeProfile m_lakeside;

    private WorldLook(WorldSwitches switches, Volume global)
    {
        m_switches = switches;
        Global = global;
        m_forestMist = ForestMist(switches);
        m_lakeside = Lakeside(switches);
    }

    public Volume Global { get; }

    public static WorldLook Start(SceneObject root, WorldView view, WorldSwitches switches)
    {
        if (switches.Quality is { } quality)
            UseQuality(quality);
        if (switches.NoPost && view.Camera.SceneObject.GetComponent<Camera>() is { } camera)
            camera.GetVLAdditionalCameraData().PostProcessEnabled = false;
        var volumeObject = new SceneObject("Global Volume");
        volumeObject.Transform.SetParent(root.Transform, false);
        var global = volumeObject.AddComponent<Volume>();
        global.IsGlobal = true;
        global.Profile = GlobalProfile(switches);
        return new WorldLook(switches, global);
    }

    // The launcher picked the level by the device; the switch replaces it for this run.
    private static void UseQuality(string quality)
    {
        if (GameRenderSettingManager.Instance is not { } settings)
        {
            EngineLog.LogWarning("Client.World: --quality " + quality + " needs the launcher's render settings; keeping the current level.");
            return;
        }
        var asset = quality switch
        {
            "low" => settings.LowQuality,
            "high" => settings.HighQuality,
            _ => settings.MiddleQuality,
        };
        // The screen settings the launcher and the game applied to the level it chose go with the switch.
        RendererSettings.UsePipeline(asset);
    }

    /// <summary>Gives the streamed-in local volumes their look and leaves out what the --no switches name: lamps, spot shadows, probes.</summary>
    public void Update()
    {
        foreach (var v in Volume.AllVolumes)
        {
            if (v.Profile is not null || v.IsGlobal || m_switches.NoLocalVolumes)
                continue;
            v.Profile = v.SceneObject.Name switch
            {
                ForestMistVolumeName => m_forestMist,
                LakesideVolumeName => m_lakeside,
                _ => null,
            };
        }
        if (m_switches.NoProbes)
            LeaveProbesOut();
        if (!m_switches.NoLamps && !m_switches.NoSpotShadows)
            return;
        // A disabled light leaves the list: walk it from the end.
        var lights = Light.AllLights;
        for (var i = lights.Count - 1; i >= 0; i--)
        {
            if (i >= lights.Count || lights[i] is not { Enabled: true, Type: not LightType.Directional } light)
                continue;
            if (m_switches.NoLamps)
                light.Enabled = false;
            else if (light.Type == LightType.Spot && light.Shadows != LightShadows.None)
                light.Shadows = LightShadows.None;
        }
    }

    // The terrain hands each scene's probes over as the player enters it: they are taken out again every frame.
    private static void LeaveProbesOut()
    {
        if (LightProbes.Count > 0)
            LightProbes.Set(null);
        var probes = ReflectionProbe.AllProbes;
        for (var i = probes.Count - 1; i >= 0; i--)
        {
            if (i < probes.Count && probes[i].Enabled)
                probes[i].Enabled = false;
        }
    }

    public static VolumeProfile GlobalProfile(WorldSwitches switches)
    {
        var profile = new VolumeProfile { Name = "World Global" };
        profile.Add<Tonemapping>(true).mode.Value = TonemappingMode.ACES;
        var adjust = profile.Add<ColorAdjustments>(true);
        // ACES darkens and deepens the colours: a little more exposure and less saturation bring the day back.
        adjust.postExposure.Value = 0.3f;
        adjust.contrast.Value = 4f;
        adjust.saturation.Value = -8f;
        profile.Add<WhiteBalance>(true).temperature.Value = 6f;
        var vignette = profile.Add<Vignette>(true);
        vignette.intensity.Value = 0.22f;
        vignette.smoothness.Value = 0.45f;
        profile.Add<HBAO>(true).Strength.Value = 1.2f;
        if (!switches.NoBloom)
        {
            var bloom = profile.Add<Bloom>(true);
            // The lamp-lit walls and the brightest sunlit faces glow a little.
            bloom.intensity.Value = 0.8f;
            bloom.threshold.Value = 0.95f;
        }
        // A thin haze low over the valley floor, thickening with distance.
        if (!switches.NoFog)
            AddFog(profile, 0.5f, new Color(0.78f, 0.84f, 0.9f), 30f, 360f, 70f);
        return profile;
    }

    private static VolumeProfile ForestMist(WorldSwitches switches)
    {
        var profile = new VolumeProfile { Name = "Forest Mist" };
        var adjust = profile.Add<ColorAdjustments>(true);
        adjust.saturation.Value = -15f;
        adjust.postExposure.Value = 0.1f;
        profile.Add<WhiteBalance>(true).temperature.Value = -10f;
        if (!switches.NoFog)
            AddFog(profile, 0.85f, new Color(0.7f, 0.78f, 0.76f), 2f, 60f, 60f);
        return profile;
    }

    private static VolumeProfile Lakeside(WorldSwitches switches)
    {
        var profile = new VolumeProfile { Name = "Lakeside" };
        profile.Add<WhiteBalance>(true).temperature.Value = -14f;
        var adjust = profile.Add<ColorAdjustments>(true);
        adjust.saturation.Value = 2f;
        adjust.contrast.Value = 4f;
        if (!switches.NoFog)
            AddFog(profile, 0.55f, new Color(0.8f, 0.87f, 0.94f), 10f, 160f, 14f);
        return profile;
    }

    // Height fog from the ground up to heightEnd, fading in between the two distances.
    private static void AddFog(VolumeProfile profile, float intensity, Color color, float distanceStart, float distanceEnd, float heightEnd)
    {
        var fog = profile.Add<HeightFog>(true);
        fog.intensity.Value = intensity;
        fog.color.Value = color;
        fog.distanceStart.Value = distanceStart;
        fog.distanceEnd.Value = distanceEnd;
        fog.heightStart.Value = 0f;
        fog.heightEnd.Value = heightEnd;
    }
}
