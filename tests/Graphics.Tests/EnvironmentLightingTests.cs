/*
 * Covers ambient light stored as second-order spherical harmonics, the sRGB conversions, and the
 * lightmap list. The probe is derived from RenderSettings unless one has been assigned, and the
 * tests follow it through flat, three-colour, assigned and reset states. RenderSettings,
 * GraphicsSettings and LightmapSettings are static, so the tests that change them open a
 * GraphicsWorld, which resets them before and after.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;

namespace Graphics.Tests;

[Collection(GraphicsCollection.Name)]
public sealed class EnvironmentLightingTests
{
    [Fact]
    public void A_function_within_order_two_projects_and_evaluates_back_unchanged()
    {
        // Each channel is a polynomial of degree two at most in the direction, which nine
        // coefficients represent exactly. What error remains comes from sampling with 4096
        // directions.
        static Color F(Vector3 n) => new(0.5f + 0.3f * n.Y, 0.2f + 0.1f * (n.X * n.X - n.Y * n.Y), 0.4f + 0.25f * n.X * n.Z);
        var sh = SphericalHarmonicsL2.Project(F, 4096);
        foreach (var d in new[] { Vector3.UnitY, -Vector3.UnitY, Vector3.UnitX, new Vector3(1, 2, -3), new Vector3(-0.3f, -0.1f, 0.9f) })
        {
            var n = Vector3.Normalize(d);
            var got = sh.Evaluate(n);
            var want = F(n);
            Assert.True(MathF.Abs(got.R - want.R) + MathF.Abs(got.G - want.G) + MathF.Abs(got.B - want.B) < 0.01f, $"{n}: {got} vs {want}");
        }
        // Indexed by channel, then coefficient. Red is 0.5 + 0.3 * Y, and the Y part averages out
        // over the sphere, leaving 0.5 as the constant term.
        Assert.Equal(0.5f, sh[0, 0], 2);
    }

    [Fact]
    public void Flat_and_gradient_ambient_become_the_probe_in_linear_light()
    {
        using var world = new GraphicsWorld();
        RenderSettings.AmbientMode = AmbientMode.Flat;
        RenderSettings.AmbientLight = new Color(0.5f, 0.25f, 1f);
        RenderSettings.AmbientIntensity = 2f;
        var probe = RenderSettings.AmbientProbe;
        // The colour is decoded first and the intensity applied afterwards: 0.5 becomes about
        // 0.214, then 0.428. Multiplying before decoding would give 2.
        Assert.Equal(2f * Color.SrgbToLinear(0.5f), probe[0, 0], 4);
        Assert.Equal(2f * Color.SrgbToLinear(0.25f), probe[1, 0], 4);
        Assert.Equal(2f, probe.Evaluate(new Vector3(0.3f, -0.8f, 0.1f)).B, 4);

        RenderSettings.AmbientMode = AmbientMode.Trilight;
        RenderSettings.AmbientIntensity = 1f;
        RenderSettings.AmbientSkyColor = new Color(0.8f, 0.8f, 1f);
        RenderSettings.AmbientEquatorColor = new Color(0.4f, 0.4f, 0.4f);
        RenderSettings.AmbientGroundColor = new Color(0.1f, 0.05f, 0f);
        probe = RenderSettings.AmbientProbe;
        var up = probe.Evaluate(Vector3.UnitY);
        var side = probe.Evaluate(Vector3.UnitX);
        var down = probe.Evaluate(-Vector3.UnitY);
        Assert.True(up.B > side.B && side.B > down.B, $"{up} {side} {down}");
        // Sky blue is 1 in linear light, but a second-order fit only approximates three bands, so
        // a range is checked. For the same reason the dark ground value may dip slightly below
        // zero.
        Assert.InRange(up.B, 0.85f, 1.1f);
        Assert.InRange(down.R, -0.05f, 0.1f);

        var set = new SphericalHarmonicsL2();
        // The direction is the way the light travels, so a light pointing down brightens normals
        // that face up. An intensity of 4 pi spread over the sphere leaves a constant term of 1.
        set.AddDirectionalLight(-Vector3.UnitY, Color.White, 4f * MathF.PI);
        RenderSettings.AmbientProbe = set;
        Assert.Equal(1f, RenderSettings.AmbientProbe[2, 0], 4);
        Assert.True(RenderSettings.AmbientProbe.Evaluate(Vector3.UnitY).R > RenderSettings.AmbientProbe.Evaluate(-Vector3.UnitY).R);
        // Drops the assigned probe, so the value is derived again from the three-colour settings
        // still in place and equals the one read earlier.
        RenderSettings.ResetAmbientProbe();
        Assert.Equal(probe, RenderSettings.AmbientProbe);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1f, 1f)]
    [InlineData(0.5f, 0.21404114f)]
    [InlineData(0.04045f, 0.0031308f)]
    [InlineData(0.8f, 0.6038273f)]
    public void Srgb_and_linear_convert_both_ways_and_follow_the_active_colour_space(float srgb, float linear)
    {
        using var world = new GraphicsWorld();
        Assert.Equal(linear, ColorConversion.GammaToLinearSpace(srgb), 5);
        Assert.Equal(srgb, ColorConversion.LinearToGammaSpace(linear), 4);
        var c = new Color(srgb, srgb, srgb, 0.5f);
        Assert.Equal(linear, ColorConversion.SrgbToActive(c).G, 5);
        // Alpha is coverage, not light, so it stays 0.5 where a colour channel of 0.5 would become
        // 0.214.
        Assert.Equal(0.5f, ColorConversion.SrgbToActive(c).A);
        // In gamma space the active space is sRGB itself, so sRGB input passes through unchanged
        // and linear input gets encoded.
        GraphicsSettings.ColorSpace = ColorSpace.Gamma;
        Assert.Equal(c, ColorConversion.SrgbToActive(c));
        Assert.Equal(srgb, ColorConversion.LinearToActive(new Color(linear, linear, linear)).R, 4);
    }

    [Fact]
    public void The_lightmap_list_is_replaced_whole_and_keeps_blank_entries()
    {
        using var world = new GraphicsWorld();
        var entries = new LightmapData?[] { new(), null, new() };
        LightmapSettings.Lightmaps = entries!;
        Assert.Equal(3, LightmapSettings.Count);
        // The null handed in at index 1 reads back as a blank entry, while indices outside the
        // list give null.
        Assert.NotNull(LightmapSettings.Get(1));
        Assert.Null(LightmapSettings.Get(-1));
        Assert.Null(LightmapSettings.Get(3));
        // The caller's array is not the list: changing it afterwards changes nothing.
        entries[0] = null;
        Assert.NotNull(LightmapSettings.Lightmaps[0]);
    }
}
