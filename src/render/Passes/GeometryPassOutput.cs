using Engine.Graphics;

namespace Quillmoor.Rendering;

/// <summary>The handles a geometry pass wrote, for the passes after it.</summary>
public readonly record struct GeometryPassOutput(TextureHandle colorBuffer, TextureHandle normalBuffer, TextureHandle depthBuffer);
