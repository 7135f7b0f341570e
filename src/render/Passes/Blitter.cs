/*
 * Draws full-screen copies with a shared hidden material and a shared property block. Initialize
 * must run with a live shader before BlitTexture or BlitQuad can draw; until then, and after
 * Cleanup, they only fill the block and return. Both pass through SetProperties, then DrawTriangle
 * or DrawQuad, which send that same block along.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;

namespace Quillmoor.Rendering;

/// <summary>One blit material and one property block for every full-screen copy; draws need no vertex buffer.</summary>
public static class Blitter
{
    public static class BlitShaderIDs
    {
        /// <summary>
        /// The shader property behind this ID is _SourceTex, unlike the field's name.
        /// </summary>
        public static readonly int _BlitTexture = Shader.PropertyToId("_SourceTex");
        public static readonly int _BlitCubeTexture = Shader.PropertyToId("_BlitCubeTexture");
        public static readonly int _BlitScaleBias = Shader.PropertyToId("_BlitScaleBias");
        public static readonly int _BlitScaleBiasRt = Shader.PropertyToId("_BlitScaleBiasRt");
        public static readonly int _BlitMipLevel = Shader.PropertyToId("_BlitMipLevel");
        public static readonly int _BlitTextureSize = Shader.PropertyToId("_BlitTextureSize");
        public static readonly int _BlitPaddingSize = Shader.PropertyToId("_BlitPaddingSize");
        public static readonly int _InputDepth = Shader.PropertyToId("_InputDepthTexture");
    }

    internal static Material? s_blit;
    internal static readonly MaterialPropertyBlock s_propertyBlock = new();

    public static void Initialize(Shader? blitPS)
    {
        // Destroys the material of an earlier call first, so initializing again does not leave it
        // behind.
        Cleanup();
        s_blit = blitPS.IsAlive() ? Material.CreateHidden(blitPS) : null;
    }

    public static void Cleanup()
    {
        // The liveness test and the null assignment below make repeated calls harmless.
        if (s_blit.IsAlive())
            EngineObject.DestroyImmediate(s_blit);
        s_blit = null;
    }

    public static void BlitTexture(CommandList cmd, Texture? source, Vector4 scaleBiasTex, Vector4 scaleBiasRT, float mipLevelTex)
    {
        SetProperties(source, scaleBiasTex, scaleBiasRT, mipLevelTex);
        // The shader's pass 0 must suit the triangle and pass 1 the quad drawn by BlitQuad.
        if (s_blit is { } m)
            DrawTriangle(cmd, m, 0);
    }

    public static void BlitQuad(CommandList cmd, Texture? source, Vector4 scaleBiasTex, Vector4 scaleBiasRT, float mipLevelTex)
    {
        SetProperties(source, scaleBiasTex, scaleBiasRT, mipLevelTex);
        if (s_blit is { } m)
            DrawQuad(cmd, m, 1);
    }

    private static void SetProperties(Texture? source, Vector4 scaleBiasTex, Vector4 scaleBiasRT, float mip)
    {
        // Every blit overwrites all four values, so none carries over from the previous one.
        s_propertyBlock.SetTexture(BlitShaderIDs._BlitTexture, source);
        s_propertyBlock.SetVector(BlitShaderIDs._BlitScaleBias, scaleBiasTex);
        s_propertyBlock.SetVector(BlitShaderIDs._BlitScaleBiasRt, scaleBiasRT);
        s_propertyBlock.SetFloat(BlitShaderIDs._BlitMipLevel, mip);
    }

    /// <summary>
    /// Three vertices with no vertex buffer, so the shader must build positions from the vertex
    /// index. The block is used as it stands, including values left by the last blit.
    /// </summary>
    public static void DrawTriangle(CommandList cmd, Material material, int shaderPass) =>
        cmd.DrawProcedural(Matrix4x4.Identity, material, shaderPass, MeshTopology.Triangles, 3, 1, s_propertyBlock);

    public static void DrawQuad(CommandList cmd, Material material, int shaderPass) =>
        cmd.DrawProcedural(Matrix4x4.Identity, material, shaderPass, MeshTopology.Quads, 4, 1, s_propertyBlock);
}
