/*
 * Keeps the GL names of one uploaded mesh with its index type, draw ranges and sizes, and deletes
 * the three objects through the device that was passed in.
 */
using Silk.NET.OpenGL;

namespace Engine.Graphics;

/// <summary>The GL objects of an uploaded mesh: one interleaved vertex buffer, one index buffer, one vertex array.</summary>
internal sealed class MeshGpuData
{
    public readonly struct Range(nint offsetBytes, int count, int baseVertex, GLEnum mode)
    {
        public readonly nint OffsetBytes = offsetBytes;
        public readonly int Count = count;
        public readonly int BaseVertex = baseVertex;
        public readonly GLEnum Mode = mode;
    }

    public MeshGpuData(GraphicsDevice device)
    {
        Device = device;
    }

    public GraphicsDevice Device { get; }
    public uint Vao;
    public uint VertexBuffer;
    public uint IndexBuffer;
    public int IndexBufferBytes;
    /// <summary>
    /// An unsigned short takes 2 bytes per index, so index 6 starts at byte 12.
    /// </summary>
    public GLEnum IndexType = GLEnum.UnsignedShort;
    public Range[] Ranges = [];
    public int VertexCount;

    public void Delete()
    {
        // Once the device is disposed nothing is deleted and the names keep their values.
        if (Device.IsDisposed)
            return;
        if (Vao != 0)
            Device.DeleteVertexArray(Vao);
        if (VertexBuffer != 0)
            Device.DeleteBuffer(VertexBuffer);
        if (IndexBuffer != 0)
            Device.DeleteBuffer(IndexBuffer);
        // Zero means no object, so a second call deletes nothing.
        Vao = VertexBuffer = IndexBuffer = 0;
    }
}
