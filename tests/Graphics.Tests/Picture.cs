/*
 * Holds an image as RGBA bytes so that rendered output can be saved, loaded and compared. Read
 * takes pixels from a render target and Load from an image file; both yield four channels with the
 * top row first, which Compare relies on when it walks two byte arrays in step.
 */
using Engine.Graphics;
using StbImageSharp;
using StbImageWriteSharp;

namespace Graphics.Tests;

/// <summary>RGBA8 pixels, top row first (as image files store them).</summary>
public sealed class Picture
{
    public Picture(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }

    /// <summary>
    /// Four bytes per pixel, row by row: at width 8, pixel (1, 2) starts at byte (2 * 8 + 1) * 4 =
    /// 68.
    /// </summary>
    public (byte R, byte G, byte B, byte A) this[int x, int y]
    {
        get
        {
            var i = (y * Width + x) * 4;
            return (Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
        }
    }

    /// <summary>Reads an 8-bit colour target; GL's bottom row comes last.</summary>
    public static Picture Read(RenderTexture target)
    {
        var w = target.Width;
        var h = target.Height;
        var bottomUp = new byte[w * h * 4];
        target.GetPixelData<byte>(bottomUp);
        var rows = new byte[bottomUp.Length];
        // Flips the rows: with h = 4, source row 0 goes to row 3.
        for (var y = 0; y < h; y++)
            Buffer.BlockCopy(bottomUp, y * w * 4, rows, (h - 1 - y) * w * 4, w * 4);
        return new Picture(w, h, rows);
    }

    public void Save(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var stream = File.Create(path);
        new ImageWriter().WritePng(Rgba, Width, Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, stream);
    }

    public static Picture Load(string path)
    {
        var image = ImageResult.FromMemory(File.ReadAllBytes(path), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        return new Picture(image.Width, image.Height, image.Data);
    }

    /// <summary>Fraction of pixels with a channel off by more than the tolerance, and the largest difference.</summary>
    public (double BadFraction, int MaxDifference) Compare(Picture other, int tolerance)
    {
        // Pictures of different sizes count as wholly different.
        if (other.Width != Width || other.Height != Height)
            return (1.0, 255);
        var bad = 0;
        var max = 0;
        for (var p = 0; p < Width * Height; p++)
        {
            // A pixel counts once, by its worst channel: differences of 3, 20, 0 and 15 at
            // tolerance 12 make one bad pixel and a maximum of 20.
            var worst = 0;
            for (var c = 0; c < 4; c++)
                worst = Math.Max(worst, Math.Abs(Rgba[p * 4 + c] - other.Rgba[p * 4 + c]));
            max = Math.Max(max, worst);
            if (worst > tolerance)
                bad++;
        }
        return ((double)bad / (Width * Height), max);
    }
}
