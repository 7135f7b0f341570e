/*
 * Checks the arithmetic behind the camera and time vectors handed to shaders, without a render
 * world or a GPU. ComputeVectors takes near, far, orthographic flag and size, full and scaled
 * screen sizes, then the flipped and reversed-depth flags, and returns the vectors together.
 * ShaderTimeValuesSetupPass.Compute does the same for time. Expected values are worked out by
 * hand, mostly compared through AssertClose.
 */
using System.Numerics;

namespace Render.Tests;

public sealed class CameraPropertiesTests
{
    /// <summary>
    /// X is log2(scaled / width) capped at 0 and Y is two to that power: 50 / 100 gives -1 and 0.5,
    /// while 200 / 100 would give 1 and is capped to 0 and 1.
    /// </summary>
    public static TheoryData<float, float, Vector4> MipBiasCases => new()
    {
        { 100f, 100f, new Vector4(0f, 1f, 0f, 0f) },
        { 100f, 50f, new Vector4(-1f, 0.5f, 0f, 0f) },
        // A scaled size above the camera size never gives a positive bias.
        { 100f, 200f, new Vector4(0f, 1f, 0f, 0f) },
    };

    [Theory]
    [MemberData(nameof(MipBiasCases))]
    public void The_mip_bias_follows_the_resolution_scale_and_is_never_positive(float width, float scaled, Vector4 expected)
    {
        var v = CameraPropertiesSetupPass.ComputeVectors(0.3f, 1000f, false, 5f, width, width, scaled, scaled, false, false);
        Assert.Equal(expected, v.GlobalMipBias);
    }

    /// <summary>
    /// For near 0.5 and far 100, z1 is 200 and z0 is -199; the last two terms divide them by far,
    /// giving -1.99 and 2. Flipping changes only the sign of the projection's X.
    /// </summary>
    public static TheoryData<float, float, bool, Vector4, Vector4> DepthCases => new()
    {
        // z1 = far / near, z0 = 1 - z1.
        { 0.5f, 100f, false, new Vector4(1f, 0.5f, 100f, 0.01f), new Vector4(-199f, 200f, -1.99f, 2f) },
        // A far plane of 0: no division by zero, third and fourth terms 0.
        { 0.5f, 0f, false, new Vector4(1f, 0.5f, 0f, 0f), new Vector4(1f, 0f, 0f, 0f) },
        // A near plane of 0 gives z1 = 0 and z0 = 1.
        { 0f, 100f, false, new Vector4(1f, 0f, 100f, 0.01f), new Vector4(1f, 0f, 0.01f, 0f) },
        { 0.5f, 100f, true, new Vector4(-1f, 0.5f, 100f, 0.01f), new Vector4(-199f, 200f, -1.99f, 2f) },
    };

    [Theory]
    [MemberData(nameof(DepthCases))]
    public void Projection_and_depth_buffer_parameters_guard_zero_planes(float near, float far, bool flipped, Vector4 projection, Vector4 zBuffer)
    {
        var v = CameraPropertiesSetupPass.ComputeVectors(near, far, false, 5f, 64f, 32f, 64f, 32f, flipped, false);
        AssertClose(projection, v.ProjectionParams);
        AssertClose(zBuffer, v.ZBufferParams);
    }

    [Fact]
    public void A_reversed_depth_buffer_swaps_the_terms()
    {
        var v = CameraPropertiesSetupPass.ComputeVectors(0.5f, 100f, false, 5f, 64f, 32f, 64f, 32f, false, true);
        // Reversed depth negates z0 and z0 / far, giving 199 and 1.99; the terms beside them
        // become 1 and 1 / far, 0.01.
        AssertClose(new Vector4(199f, 1f, 1.99f, 0.01f), v.ZBufferParams);
    }

    [Theory]
    [InlineData(true, 1f)]
    [InlineData(false, 0f)]
    public void Ortho_params_use_the_unscaled_aspect_and_mark_orthographic_cameras(bool orthographic, float w)
    {
        var v = CameraPropertiesSetupPass.ComputeVectors(0.3f, 100f, orthographic, 5f, 200f, 100f, 100f, 50f, false, false);
        // Size 5 times the aspect 200 / 100 gives the half width 10. ScreenParams holds 1 + 1 /
        // size of the full screen, while ScreenSize holds the scaled size and its reciprocals.
        Assert.Equal(new Vector4(10f, 5f, 0f, w), v.OrthoParams);
        Assert.Equal(new Vector4(200f, 100f, 1.005f, 1.01f), v.ScreenParams);
        Assert.Equal(new Vector4(100f, 50f, 0.01f, 0.02f), v.ScreenSize);
    }

    [Theory]
    [InlineData(40f, 0.02f, 2f, 40f, 80f, 120f, 50f)]
    // A paused frame (no frame time) gives 1/dt of 0, not an infinity.
    [InlineData(1f, 0f, 0.05f, 1f, 2f, 3f, 0f)]
    public void Shader_time_values(float t, float dt, float x, float y, float z, float w, float inverseDt)
    {
        var v = ShaderTimeValuesSetupPass.Compute(t, dt, dt);
        // The four terms are t / 20, t, 2t and 3t, so t = 40 gives 2, 40, 80 and 120.
        AssertClose(new Vector4(x, y, z, w), v.Time);
        Assert.Equal(dt, v.DeltaTime.X);
        Assert.Equal(inverseDt, v.DeltaTime.Y, 3);
        AssertClose(new Vector4(t, MathF.Sin(t), MathF.Cos(t), 0f), v.TimeParameters);
        AssertClose(new Vector4(MathF.Sin(t / 8f), MathF.Sin(t / 4f), MathF.Sin(t / 2f), MathF.Sin(t)), v.SinTime);
    }

    private static void AssertClose(Vector4 expected, Vector4 actual)
    {
        // One distance covers all four components, and a NaN fails too because its comparison is
        // false.
        Assert.True(Vector4.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
    }
}
