/*
 * Publishes the time vectors that shaders read as globals. Add declares a pass whose function
 * calls Setup; Setup reads the engine clock, updates a smoothed frame time and sends the vectors
 * from Compute to the command list. The smoothed value lives in static fields shared by all
 * cameras, and a frame check lets it advance once per frame however often Setup is called.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;

namespace Quillmoor.Rendering;

/// <summary>The shader time globals, set once per camera.</summary>
public static class ShaderTimeValuesSetupPass
{
    /// <summary>
    /// Empty because the pass takes its input from the engine clock and static fields, yet
    /// declaring a pass requires a data type.
    /// </summary>
    public sealed class PassData
    {
    }

    public static class ShaderPropertyId
    {
        public static readonly int time = Shader.PropertyToId("_Time");
        public static readonly int sinTime = Shader.PropertyToId("_SinTime");
        public static readonly int cosTime = Shader.PropertyToId("_CosTime");
        public static readonly int deltaTime = Shader.PropertyToId("ondrel_DeltaTime");
        public static readonly int timeParameters = Shader.PropertyToId("_TimeParameters");
    }

    private static readonly Action<PassData, PassContext> setupShaderTimeValuesFunc = static (_, ctx) => Setup(ctx.Commands);
    private static float s_smoothDelta;
    /// <summary>
    /// −1 matches no normal frame count, so the first call updates the smoothed value.
    /// </summary>
    private static int s_smoothFrame = -1;

    public static void Add(RenderGraph renderGraph)
    {
        using var builder = PassNames.Add<PassData>(renderGraph, "Set Shader Time Values", out _);
        // The pass declares no texture that others read, so the graph could otherwise drop it as
        // having no effect.
        builder.NeverCull();
        builder.SetRenderFunc(setupShaderTimeValuesFunc);
    }

    public static void Setup(CommandList cmd)
    {
        var t = Time.TimeSinceStart;
        var dt = Time.DeltaTime;
        if (s_smoothFrame != Time.FrameCount)
        {
            s_smoothFrame = Time.FrameCount;
            // Each frame closes a fifth of the gap: 0.020 with a new dt of 0.030 becomes 0.022.
            // Until there is a positive value dt is taken as it is, so the average does not creep
            // up from zero.
            s_smoothDelta = s_smoothDelta <= 0f ? dt : s_smoothDelta + (dt - s_smoothDelta) * 0.2f;
        }
        var v = Compute(t, dt, s_smoothDelta);
        cmd.SetGlobalVector(ShaderPropertyId.time, v.Time);
        cmd.SetGlobalVector(ShaderPropertyId.sinTime, v.SinTime);
        cmd.SetGlobalVector(ShaderPropertyId.cosTime, v.CosTime);
        cmd.SetGlobalVector(ShaderPropertyId.deltaTime, v.DeltaTime);
        cmd.SetGlobalVector(ShaderPropertyId.timeParameters, v.TimeParameters);
    }

    /// <summary>
    /// Separates the arithmetic from the clock and command list. For t = 20 Time is (1, 20, 40,
    /// 60); a dt of 0.02 makes DeltaTime start with 0.02 and 50.
    /// </summary>
    public readonly record struct TimeValues(Vector4 Time, Vector4 SinTime, Vector4 CosTime, Vector4 DeltaTime, Vector4 TimeParameters);

    /// <summary>
    /// The five vectors for time t, frame time dt and smoothed frame time sdt. A paused or first frame (dt 0) gives
    /// 1/dt of 0 instead of an infinity in every shader.
    /// </summary>
    public static TimeValues Compute(float t, float dt, float sdt) => new(
        new Vector4(t / 20f, t, 2f * t, 3f * t),
        new Vector4(MathF.Sin(t / 8f), MathF.Sin(t / 4f), MathF.Sin(t / 2f), MathF.Sin(t)),
        new Vector4(MathF.Cos(t / 8f), MathF.Cos(t / 4f), MathF.Cos(t / 2f), MathF.Cos(t)),
        new Vector4(dt, dt > 0f ? 1f / dt : 0f, sdt, sdt > 0f ? 1f / sdt : 0f),
        new Vector4(t, MathF.Sin(t), MathF.Cos(t), 0f));
}
