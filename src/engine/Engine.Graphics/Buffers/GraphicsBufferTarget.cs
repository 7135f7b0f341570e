namespace Engine.Graphics;

/// <summary>What a buffer is used for; a buffer may serve several uses.</summary>
[Flags]
public enum GraphicsBufferTarget
{
    Vertex = 1,
    Index = 2,
    /// <summary>A std140 uniform block.</summary>
    Constant = 4,
    /// <summary>A std430 shader storage block (structured buffer).</summary>
    Structured = 8,
    IndirectArguments = 16,
    CopySource = 32,
    CopyDestination = 64,
}
