using System.Numerics;
using Engine.Graphics;

namespace Quillmoor.Rendering;

/// <summary>Full-screen draws with a caller's material, reading the source as "_SourceTex".</summary>
public static class FullScreenUtils
{
    private static readonly int s_sourceTex = Shader.PropertyToId("_SourceTex");
    private static readonly int s_scaleBias = Shader.PropertyToId("_ScaleBias");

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
        cmd.SetGlobalVector(s_scaleBias, flip ? BlitPass.FlipScaleBias : BlitPass.IdentityScaleBias);
        Blit(cmd, source, destination, material, block, pass);
    }
}
