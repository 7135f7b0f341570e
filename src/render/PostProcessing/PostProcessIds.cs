namespace Quillmoor.Rendering;

/// <summary>Shader names shared by the post-processing passes.</summary>
internal static class PostProcessIds
{
    public static readonly int _SourceTex = Shader.PropertyToId("_SourceTex");
    public static readonly int _BlitScaleBias = Shader.PropertyToId("_BlitScaleBias");

    /// <summary>A full-screen triangle into <paramref name="target"/> reading <paramref name="source"/> as "_SourceTex".</summary>
    public static void Draw(CommandList cmd, Texture? source, RenderTargetIdentifier target, Material material, int pass, MaterialPropertyBlock? block)
    {
        cmd.SetGlobalTexture(_SourceTex, source);
        cmd.SetRenderTarget(target, RenderBufferLoadAction.DontCare, RenderBufferStoreAction.Store);
        cmd.DrawProcedural(System.Numerics.Matrix4x4.Identity, material, pass, MeshTopology.Triangles, 3, 1, block);
    }

    /// <summary>As <see cref="Draw"/>, but keeps what the target holds: the pass blends onto it.</summary>
    public static void DrawBlend(CommandList cmd, Texture? source, RenderTargetIdentifier target, Material material, int pass)
    {
        cmd.SetGlobalTexture(_SourceTex, source);
        cmd.SetRenderTarget(target, RenderBufferLoadAction.Load, RenderBufferStoreAction.Store);
        cmd.DrawProcedural(System.Numerics.Matrix4x4.Identity, material, pass, MeshTopology.Triangles, 3, 1, null);
    }
}
