using System.Numerics;

namespace Quillmoor.Rendering.Demo;

/// <summary>
/// The demo's shadows, clustered lights and decals: two sun cascades, three shadowed spot lights, enough extra
/// point lights for 200 in all on the clustered path, and a few decals projected onto the ground.
/// </summary>
public static class RenderDemoShadowsAndDecals
{
    public const int PointLightsInAll = 200;

    public static void Add(VLRenderPipelineAsset asset, Light sun, int pointLightsSoFar)
    {
        foreach (var data in asset.rendererDataList)
        {
            // The game's scene renderer data is a common scene renderer's data too.
            if (data is CommonSceneRendererData scene)
            {
                scene.shadowQualitySetting.cascadeCount = CascadeCount._2;
                scene.useGPUPipeline = true;
            }
        }
        sun.Shadows = LightShadows.Soft;
        sun.ShadowStrength = 0.85f;
        // Low and from behind the objects, bright enough that the cascaded shadows read against the point lights.
        sun.Intensity = 1.2f;
        sun.SceneObject.Transform.EulerAngles = new Vector3(35f, 160f, 0f);

        // Three shadowed spot lights from above, aimed at the objects.
        Spot(new Vector3(-3.5f, 4f, -1.5f), new Vector3(-2f, 0.5f, 0.5f), new Color(1f, 0.85f, 0.6f));
        Spot(new Vector3(2.5f, 4.5f, -2f), new Vector3(0.3f, 0.7f, 1f), new Color(0.6f, 0.8f, 1f));
        Spot(new Vector3(4f, 3.5f, 2.5f), new Vector3(2.4f, 0.4f, 0.8f), new Color(1f, 0.6f, 0.9f));

        // The remaining point lights in a wider, sparser ring at the plane's edge.
        var extra = Math.Max(0, PointLightsInAll - pointLightsSoFar);
        for (var i = 0; i < extra; i++)
        {
            var angle = i / (float)extra * MathF.Tau;
            var radius = 5.2f + (i % 3) * 0.55f;
            var o = new SceneObject("Edge Point " + i);
            o.Transform.Position = new Vector3(MathF.Cos(angle) * radius, 0.3f, MathF.Sin(angle) * radius);
            var l = o.AddComponent<Light>();
            l.Type = LightType.Point;
            l.Range = 0.9f;
            l.Intensity = 2f;
            l.Color = new Color(0.5f + 0.5f * MathF.Cos(angle), 0.6f, 0.5f + 0.5f * MathF.Sin(angle));
        }

        var decal = Shader.Find("Vellora RP/Unlit");
        var ring = RingTexture();
        Decal("Decal Ring", new Vector3(-0.8f, 0f, -2.2f), 1.6f, DecalMaterial(decal, new Color(1f, 0.95f, 0.2f, 1f), ring));
        Decal("Decal Stain", new Vector3(1.6f, 0f, 2.4f), 2.2f, DecalMaterial(decal, new Color(0.15f, 0.1f, 0.35f, 0.8f), ring));
        Decal("Decal Mark", new Vector3(3.2f, 0f, -1.2f), 1.2f, DecalMaterial(decal, new Color(0.1f, 0.9f, 0.9f, 1f), null));
    }

    private static void Spot(Vector3 position, Vector3 target, Color color)
    {
        var o = new SceneObject("Spot");
        o.Transform.Position = position;
        o.Transform.LookAt(target);
        var l = o.AddComponent<Light>();
        l.Type = LightType.Spot;
        l.Range = 9f;
        l.SpotAngle = 45f;
        l.InnerSpotAngle = 32f;
        l.Intensity = 60f;
        l.Color = color;
        l.Shadows = LightShadows.Soft;
        l.ShadowStrength = 0.9f;
    }

    private static Material DecalMaterial(Shader? shader, Color color, Texture? map)
    {
        var m = shader is null ? new Material(Shader.Find("Vellora RP/Lit")!) : new Material(shader);
        m.Name = "Decal";
        m.SetColor("_BaseColor", color);
        m.SetFloat("_ThisIsADecalProjectorShader", 1f);
        m.SetFloat("_AffectAlbedo", 1f);
        if (map is not null)
            m.SetTexture("_BaseColorMap", map);
        return m;
    }

    private static void Decal(string name, Vector3 position, float size, Material material)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        // Projects straight down: the box's depth runs along the object's forward axis.
        o.Transform.EulerAngles = new Vector3(90f, 0f, 0f);
        var p = o.AddComponent<VLDecalProjector>();
        p.size = new Vector3(size, size, 1f);
        p.material = material;
    }

    /// <summary>A soft ring on transparent black, made on the device when there is one.</summary>
    private static Texture2D? RingTexture()
    {
        if (GraphicsDevice.Current is null)
            return null;
        const int n = 64;
        var pixels = new Color[n * n];
        for (var y = 0; y < n; y++)
        {
            for (var x = 0; x < n; x++)
            {
                var d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(n / 2f)) / (n / 2f);
                var a = Math.Clamp(1f - MathF.Abs(d - 0.7f) * 6f, 0f, 1f);
                pixels[y * n + x] = new Color(1f, 1f, 1f, a);
            }
        }
        var t = new Texture2D(n, n, GraphicsFormat.R8G8B8A8_UNorm) { Name = "Decal Ring" };
        t.SetPixels(pixels);
        t.Apply();
        return t;
    }
}
