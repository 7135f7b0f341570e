/*
 * Records full-screen draws into a caller's command list; nothing is executed here. Each method
 * binds the source as _SourceTex and draws without a mesh, and the Blit overloads also set the
 * render target first. The flip overloads set _ScaleBias and then call the matching plain
 * overload.
 */
using System.Numerics;
using Engine.Graphics;

namespace Quillmoor.Rendering;

/// <summary>Full-screen draws with a caller's material, reading the source as "_SourceTex".</summary>
public static class FullScreenUtils
{
    private static readonly int s_sourceTex = Shader.PropertyToId("_SourceTex");
    private static readonly int s_scaleBias = Shader.PropertyToId("_ScaleBias");
    /// <summary>
    /// Shared scratch for the multi-target Blit, overwritten by each call, so two threads must not
    /// record through that overload at once. Its length caps the colour targets at 8.
    /// </summary>
    private static readonly RenderTargetBinding[] s_colors = new RenderTargetBinding[8];

    /// <summary>
    /// Leaves _ScaleBias untouched, so a material that reads it sees whatever was set last; use the
    /// flip overload to set it.
    /// </summary>
    public static void Blit(CommandList cmd, Texture? source, RenderTargetIdentifier destination, Material material, MaterialPropertyBlock? block, int pass)
    {
        cmd.SetGlobalTexture(s_sourceTex, source);
        cmd.SetRenderTarget(destination);
        cmd.DrawProcedural(Matrix4x4.Identity, material, pass, MeshTopology.Triangles, 3, 1, block);
    }

    public static void Blit(CommandList cmd, Texture? source, RenderTargetIdentifier colorDestination, RenderTargetIdentifier depthDestination, Material material,
        MaterialPropertyBlock? block, int pass)
    {
        cmd.SetGlobalTexture(s_sourceTex, source);
        cmd.SetRenderTarget(colorDestination, depthDestination);
        cmd.DrawProcedural(Matrix4x4.Identity, material, pass, MeshTopology.Triangles, 3, 1, block);
    }

    public static void Blit(CommandList cmd, Texture? source, RenderTargetIdentifier destination, bool flip, Material material, MaterialPropertyBlock? block, int pass)
    {
        // Set before the draw is recorded, and global, so the value also stays in force for later
        // draws that read it.
        cmd.SetGlobalVector(s_scaleBias, flip ? BlitPass.FlipScaleBias : BlitPass.IdentityScaleBias);
        Blit(cmd, source, destination, material, block, pass);
    }

    public static void Blit(CommandList cmd, Texture? source, RenderTargetIdentifier colorDestination, RenderTargetIdentifier depthDestination, bool flip,
        Material material, MaterialPropertyBlock? block, int pass)
    {
        cmd.SetGlobalVector(s_scaleBias, flip ? BlitPass.FlipScaleBias : BlitPass.IdentityScaleBias);
        Blit(cmd, source, colorDestination, depthDestination, material, block, pass);
    }

    /// <summary>Several colour targets and a depth target with their load and store actions, then one full-screen triangle.</summary>
    public static void Blit(CommandList cmd, Texture? source, ReadOnlySpan<RenderTargetIdentifier> colorRenderTargets, RenderTargetIdentifier depthRenderTarget,
        ReadOnlySpan<RenderBufferLoadAction> colorLoadActions, ReadOnlySpan<RenderBufferStoreAction> colorStoreActions, RenderBufferLoadAction depthLoadAction,
        RenderBufferStoreAction depthStoreAction, Material material, MaterialPropertyBlock? block, int pass)
    {
        cmd.SetGlobalTexture(s_sourceTex, source);
        // Takes only as many slots as needed: 3 targets give a span of 3, while 10 give 8 and the
        // last two are ignored. The load and store action spans need at least as many entries as
        // this span, or indexing them throws.
        var colors = s_colors.AsSpan(0, Math.Min(colorRenderTargets.Length, s_colors.Length));
        for (var i = 0; i < colors.Length; i++)
            colors[i] = new RenderTargetBinding(colorRenderTargets[i], colorLoadActions[i], colorStoreActions[i]);
        cmd.SetRenderTargets(colors, new RenderTargetBinding(depthRenderTarget, depthLoadAction, depthStoreAction));
        cmd.DrawProcedural(Matrix4x4.Identity, material, pass, MeshTopology.Triangles, 3, 1, block);
    }

    /// <summary>A full-screen quad (4 vertices) with the material's pass, reading <paramref name="colorBuffer"/>.</summary>
    public static void DrawFullScreenQuad(CommandList commandBuffer, Material material, Texture? colorBuffer, MaterialPropertyBlock? properties, int shaderPassId)
    {
        // Sets no render target, so the quad goes to whatever target is bound when the commands
        // run; the caller must bind it first.
        commandBuffer.SetGlobalTexture(s_sourceTex, colorBuffer);
        commandBuffer.DrawProcedural(Matrix4x4.Identity, material, shaderPassId, MeshTopology.Quads, 4, 1, properties);
    }
}
