using System.Numerics;
using Engine.Graphics;

namespace Quillmoor;

/// <summary>Turns the fog settings into the globals the world's shaders read.</summary>
public static class HeightFogCore
{
    public const string KEYWORD = "HEIGHTFOG_ON";

    private static readonly int s_param = Shader.PropertyToId("HeightFogParam");
    private static readonly int s_param2 = Shader.PropertyToId("HeightFogParam2");
    private static readonly int s_color = Shader.PropertyToId("HeightFogColor");
    private static readonly int s_layersMode = Shader.PropertyToId("HeightFogLayersMode");
    private static readonly int s_intensity = Shader.PropertyToId("HeightFogIntensity");

    // Equal start and end would make the ramps infinite (NaN or whole-screen fog): the span never drops below this.
    private const float MinSpan = 1e-4f;

    /// <summary>Scale and offset of a ramp that is 0 at <paramref name="from"/> and 1 at <paramref name="to"/>.</summary>
    private static (float Scale, float Offset) Ramp(float from, float to)
    {
        var span = to - from;
        if (MathF.Abs(span) < MinSpan)
            span = span < 0f ? -MinSpan : MinSpan;
        return (1f / span, -from / span);
    }

    /// <summary>"HeightFogParam": the distance ramp, then the height ramp (1 at the start height, 0 at the end height).</summary>
    public static Vector4 FogParam(in HeightFogExecuteParams p)
    {
        var (ds, dofs) = Ramp(p.distanceStart, p.distanceEnd);
        var (hs, hofs) = Ramp(p.heightEnd, p.heightStart);
        return new Vector4(ds, dofs, hs, hofs);
    }

    /// <summary>"HeightFogParam2": the sky's height ramp.</summary>
    public static Vector4 FogParam2(in HeightFogExecuteParams p)
    {
        var (s, o) = Ramp(p.skyboxHeightStart, p.skyboxHeightEnd);
        return new Vector4(s, o, 0f, 0f);
    }

    /// <summary>The shader's layer mode: 0 multiply, 1 add, none for an unknown mode.</summary>
    public static int? LayersModeValue(HeightFogLayersMode mode) => mode switch
    {
        HeightFogLayersMode.MultiplyDistanceAndHeight => 0,
        HeightFogLayersMode.AdditiveDistanceAndHeight => 1,
        _ => null,
    };

    public static HeightFogExecuteParams ParamsOf(HeightFog fog, HeightFogLayersMode layersMode) => new(layersMode, fog.intensity.Value, fog.color.Value,
        fog.distanceStart.Value, fog.distanceEnd.Value, fog.heightStart.Value, fog.heightEnd.Value, fog.skyboxHeightStart.Value, fog.skyboxHeightEnd.Value);

    public static void Execute(CommandList cmd, in HeightFogExecuteParams fogExecuteParams)
    {
        cmd.EnableKeyword(KEYWORD);
        cmd.SetGlobalVector(s_param, FogParam(fogExecuteParams));
        cmd.SetGlobalVector(s_param2, FogParam2(fogExecuteParams));
        cmd.SetGlobalColor(s_color, fogExecuteParams.color);
        if (LayersModeValue(fogExecuteParams.layersMode) is { } mode)
            cmd.SetGlobalInt(s_layersMode, mode);
        cmd.SetGlobalFloat(s_intensity, fogExecuteParams.intensity);
    }

    public static void Execute(CommandList cmd, HeightFog heightFog, HeightFogLayersMode layersMode) => Execute(cmd, ParamsOf(heightFog, layersMode));
}
