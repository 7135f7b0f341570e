/*
 * Allocates a fixed-size block of GL buffer memory and copies unmanaged data into and out of it.
 * The constructor checks the size before asking the device for a handle, and the transfer methods
 * check that the handle is still alive before using it. Dispose returns the handle and sets it to
 * 0, which IsDisposed reads.
 */
using Silk.NET.OpenGL;

namespace Engine.Graphics;

/// <summary>
/// A block of device memory: <see cref="Count"/> elements of <see cref="Stride"/> bytes. Shaders read it by its
/// block name (set it on a material or globally with that name).
/// </summary>
public sealed class GraphicsBuffer : IDisposable
{
    public GraphicsBuffer(GraphicsBufferTarget target, int count, int stride, GraphicsDevice? device = null)
    {
        Device = device ?? GraphicsDevice.Current ?? throw new InvalidOperationException("No graphics device: create a GraphicsDevice before buffers.");
        if (count <= 0)
            throw new ArgumentOutOfRangeException(nameof(count), $"A buffer needs at least one element, not {count}.");
        if (stride <= 0 || stride % 4 != 0)
            throw new ArgumentOutOfRangeException(nameof(stride), $"The stride must be a positive multiple of 4 bytes, not {stride}.");
        // Multiplied as long, since 65536 * 65536 would wrap to 0 as int. Passing this check lets
        // SizeInBytes multiply as int.
        if ((long)count * stride > int.MaxValue)
            throw new ArgumentOutOfRangeException(nameof(count), "The buffer would be larger than 2 GiB.");
        Target = target;
        Count = count;
        Stride = stride;
        // Comes last: SizeInBytes needs Count and Stride, and a rejected argument leaves no device
        // buffer behind.
        Handle = Device.CreateBuffer(SizeInBytes);
    }

    public GraphicsDevice Device { get; }

    public uint Handle { get; private set; }

    public GraphicsBufferTarget Target { get; }

    public int Count { get; }

    public int Stride { get; }

    public int SizeInBytes => Count * Stride;

    public string Name { get; set; } = string.Empty;

    /// <summary>
    /// Disposing the device also ends its buffers, even while their handles are nonzero.
    /// </summary>
    public bool IsDisposed => Handle == 0 || Device.IsDisposed;

    /// <summary>Writes elements starting at <paramref name="destinationStart"/> (counted in <typeparamref name="T"/>).</summary>
    public unsafe void SetData<T>(ReadOnlySpan<T> data, int destinationStart = 0) where T : unmanaged
    {
        CheckAlive();
        // Counted by the size of T, not by Stride: start 3 with a 4-byte T is byte 12.
        var offset = (long)destinationStart * sizeof(T);
        var bytes = (long)data.Length * sizeof(T);
        if (destinationStart < 0 || offset + bytes > SizeInBytes)
            throw new ArgumentOutOfRangeException(nameof(destinationStart), $"Writing {bytes} bytes at {offset} overruns the {SizeInBytes}-byte buffer '{Name}'.");
        // Placed after the range check, so an empty write with a bad start still throws.
        if (bytes == 0)
            return;
        fixed (T* p = data)
            Device.Gl.NamedBufferSubData(Handle, (nint)offset, (nuint)bytes, p);
    }

    public void SetData<T>(T[] data, int sourceStart, int destinationStart, int count) where T : unmanaged
    {
        ArgumentNullException.ThrowIfNull(data);
        // AsSpan checks the source range, and the span overload checks the destination.
        SetData(data.AsSpan(sourceStart, count), destinationStart);
    }

    /// <summary>Reads elements starting at <paramref name="sourceStart"/> (counted in <typeparamref name="T"/>).</summary>
    public unsafe void GetData<T>(Span<T> data, int sourceStart = 0) where T : unmanaged
    {
        CheckAlive();
        var offset = (long)sourceStart * sizeof(T);
        // The span's length decides how much is read; it is filled whole or the call throws.
        var bytes = (long)data.Length * sizeof(T);
        if (sourceStart < 0 || offset + bytes > SizeInBytes)
            throw new ArgumentOutOfRangeException(nameof(sourceStart), $"Reading {bytes} bytes at {offset} overruns the {SizeInBytes}-byte buffer '{Name}'.");
        if (bytes == 0)
            return;
        fixed (T* p = data)
            Device.Gl.GetNamedBufferSubData(Handle, (nint)offset, (nuint)bytes, p);
    }

    /// <summary>Sets every byte to zero.</summary>
    public unsafe void Clear()
    {
        CheckAlive();
        uint zero = 0;
        // GL repeats this one 4-byte value over the buffer, which fits evenly because the stride
        // is a multiple of 4.
        Device.Gl.ClearNamedBufferData(Handle, GLEnum.R32ui, GLEnum.RedInteger, GLEnum.UnsignedInt, &zero);
    }

    private void CheckAlive()
    {
        if (IsDisposed)
            throw new ObjectDisposedException(nameof(GraphicsBuffer), $"The buffer '{Name}' has been disposed.");
    }

    public void Dispose()
    {
        // A second call finds handle 0 and deletes nothing; after the device is disposed the
        // delete is skipped too.
        if (Handle != 0 && !Device.IsDisposed)
            Device.DeleteBuffer(Handle);
        Handle = 0;
    }
}
