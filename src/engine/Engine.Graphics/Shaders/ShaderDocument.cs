/*
 * Plain mutable holder that ShaderParser fills while it reads a file; problems are collected in
 * Errors, so a document can be incomplete and its errors need checking before use. Passes and
 * Kernels are filled as alternatives.
 */
namespace Engine.Graphics;

/// <summary>A parsed shader file, before it becomes a <see cref="Shader"/> or a <see cref="ComputeShader"/>.</summary>
internal sealed class ShaderDocument
{
    public string Name = string.Empty;
    public string Path = string.Empty;
    public int Queue = RenderQueue.Geometry;
    public string RenderType = string.Empty;
    public readonly List<ShaderProperty> Properties = new();
    public readonly List<string> Keywords = new();
    public readonly List<SourceBlock> Common = new();
    public readonly List<PassDocument> Passes = new();
    public readonly List<KernelDocument> Kernels = new();
    public readonly List<string> Errors = new();

    internal sealed class PassDocument
    {
        public string Name = string.Empty;
        public string? Tag;
        public RenderState State = RenderState.Default;
        public int Line;
        public readonly List<string> Keywords = new();
        public readonly List<SourceBlock> Common = new();
        public SourceBlock? Vertex;
        public SourceBlock? Fragment;
    }

    internal sealed class KernelDocument
    {
        public string Name = string.Empty;
        public int Line;
        public SourceBlock? Source;
    }
}
