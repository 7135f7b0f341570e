using Silk.NET.OpenGL;
using StbImageWriteSharp;

namespace Engine.Host;

/// <summary>Reads the default framebuffer back and writes it as PNG.</summary>
internal static class FrameCapture
{
    /// <summary>RGB rows of the default framebuffer, top row first.</summary>
    public static unsafe byte[] ReadRgb(GL gl, int width, int height)
    {
        var stride = width * 3;
        var pixels = new byte[stride * height];
        gl.BindFramebuffer(FramebufferTarget.ReadFramebuffer, 0);
        gl.ReadBuffer(ReadBufferMode.Back);
        gl.PixelStore(PixelStoreParameter.PackAlignment, 1);
        fixed (byte* p = pixels)
            gl.ReadPixels(0, 0, (uint)width, (uint)height, PixelFormat.Rgb, PixelType.UnsignedByte, p);
        // GL's rows start at the bottom; a picture file's at the top.
        var row = new byte[stride];
        for (int top = 0, bottom = height - 1; top < bottom; top++, bottom--)
        {
            var a = pixels.AsSpan(top * stride, stride);
            var b = pixels.AsSpan(bottom * stride, stride);
            a.CopyTo(row);
            b.CopyTo(a);
            row.CopyTo(b);
        }
        return pixels;
    }

    public static void WritePng(string path, byte[] rgb, int width, int height)
    {
        var full = Path.GetFullPath(path);
        if (Path.GetDirectoryName(full) is { Length: > 0 } dir)
            Directory.CreateDirectory(dir);
        // Written beside the target first, so a reader never sees half a file.
        var temp = full + ".tmp";
        using (var stream = File.Create(temp))
            new ImageWriter().WritePng(rgb, width, height, ColorComponents.RedGreenBlue, stream);
        File.Move(temp, full, overwrite: true);
    }
}
