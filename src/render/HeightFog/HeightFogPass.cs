/*
 * Records two render graph passes that are linked only through the global fog keyword. Add copies
 * the volume's settings into its pass data while recording, and the set-up delegate later turns
 * them into shader globals through HeightFogCore. AddClear needs no settings and only disables the
 * keyword, so it can be called whether or not Add recorded anything.
 */
using Engine.Graphics;
using Quillmoor;
using Quillmoor.Rendering;

namespace Sunhollow.Rendering;

/// <summary>Turns the height fog on for a camera after its camera set-up, and off again at its end so later cameras are not fogged.</summary>
public static class HeightFogPass
{
    public sealed class HeightFogSetupPassData
    {
        public HeightFogExecuteParams heightFogExecuteParams;
    }

    public sealed class HeightFogSetupClearPassData
    {
    }

    private static readonly Action<HeightFogSetupPassData, PassContext> s_setup = static (d, ctx) =>
    {
        var cmd = ctx.Commands;
        ctx.RenderContext.ExecuteCommandList(cmd);
        cmd.Clear();
        HeightFogCore.Execute(cmd, d.heightFogExecuteParams);
    };

    private static readonly Action<HeightFogSetupClearPassData, PassContext> s_clear = static (_, ctx) =>
    {
        var cmd = ctx.Commands;
        ctx.RenderContext.ExecuteCommandList(cmd);
        cmd.Clear();
        cmd.DisableKeyword(HeightFogCore.KEYWORD);
    };

    public static void Add(RenderGraph renderGraph, Camera camera, VolumeStack stack, HeightFogLayersMode heightFogLayersMode)
    {
        var fog = stack.Get<HeightFog>();
        // At exactly 0 no pass is recorded and the keyword stays as it was, which is off once the
        // previous camera's clear has run.
        if (fog.intensity.Value == 0f)
            return;
        using var builder = PassNames.Add<HeightFogSetupPassData>(renderGraph, "Height Fog Setup", out var data);
        data.heightFogExecuteParams = HeightFogCore.ParamsOf(fog, heightFogLayersMode);
        // The pass declares no texture or buffer output, only global state, so the graph could
        // otherwise drop it as unused.
        builder.NeverCull();
        builder.SetRenderFunc(s_setup);
    }

    public static void AddClear(RenderGraph renderGraph)
    {
        using var builder = PassNames.Add<HeightFogSetupClearPassData>(renderGraph, "Height Fog Setup Clear", out _);
        builder.NeverCull();
        builder.SetRenderFunc(s_clear);
    }
}
