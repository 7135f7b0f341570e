using System.Numerics;

namespace Quillmoor.Rendering;

/// <summary>Draws the casters of one light into one slice of a shadow map; the light shadow passes share it.</summary>
internal static class ShadowSliceDrawing
{
    private static readonly int s_shadowBias = Shader.PropertyToId("_ShadowBias");
    private static readonly int s_lightDirection = Shader.PropertyToId("_LightDirection");

    public static void Draw(PassContext ctx, RenderTexture map, int slice, Matrix4x4 view, Matrix4x4 projection, Vector4 bias, Vector3 lightDirection, ShadowDrawSettings settings)
    {
        var cmd = ctx.Commands;
        cmd.Clear();
        cmd.SetRenderTargets([RenderTargetBinding.None], new RenderTargetBinding(new RenderTargetIdentifier(map, 0, slice)));
        cmd.ClearRenderTarget(true, true, default);
        cmd.SetViewProjectionMatrices(view, projection);
        cmd.SetGlobalVector(s_shadowBias, bias);
        cmd.SetGlobalVector(s_lightDirection, new Vector4(lightDirection, 0f));
        ctx.RenderContext.ExecuteCommandList(cmd);
        cmd.Clear();
        // Spot slices skip casters outside the light's range; directional slices draw every caster (no sphere).
        if (settings.CullResults.ComputeSpotShadowMatricesAndCullingPrimitives(settings.LightIndex, out _, out _, out var split))
            settings = settings with { SplitData = split };
        cmd.DrawShadowCasters(settings);
        // The draw must run before the list is cleared for the next slice.
        ctx.RenderContext.ExecuteCommandList(cmd);
    }
}
