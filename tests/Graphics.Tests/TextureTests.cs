/*
 * Writes known texels or clear colours into textures and render targets on a graphics device,
 * reads them back and compares them. Each test builds its own GraphicsWorld with a GPU, takes the
 * device from it and lets the using declaration dispose it at the end, so no test relies on what
 * another left behind. The format test gets its input from Sample, while the others use values
 * simple enough to check by eye. Further tests cover driver messages and image decoding, whose
 * failures are looked for in the world's log.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Engine;
using Engine.Graphics;

namespace Graphics.Tests;

/// <summary>
/// xUnit runs classes that name the same collection one after another, so tests sharing
/// GraphicsCollection do not hold their worlds at the same time.
/// </summary>
[Collection(GraphicsCollection.Name)]
[Trait("Category", "Gpu")]
public sealed class TextureTests
{
    /// <summary>Texels whose values every format stores exactly, laid out as the format's upload type.</summary>
    private static byte[] Sample(GraphicsFormat format, int texels)
    {
        // The component type chosen here decides how the buffer is filled. Raw byte patterns would
        // be a poor choice for floats, since some of them are NaNs, which need not come back bit
        // for bit.
        var info = GraphicsFormats.Get(format);
        var bytes = new byte[texels * info.BytesPerPixel];
        if (info.PixelType == Silk.NET.OpenGL.GLEnum.HalfFloat)
        {
            var halves = MemoryMarshal.Cast<byte, Half>(bytes.AsSpan());
            // Cycles through seven values from -1 to 2 in steps of 0.5, which a half stores
            // exactly. Seven shares no factor with four, so neighbouring four-channel texels
            // differ: texel 0 starts at -1 and texel 1, at i = 4, starts at 1.
            for (var i = 0; i < halves.Length; i++)
                halves[i] = (Half)(i % 7 * 0.5f - 1f);
        }
        else if (info.PixelType == Silk.NET.OpenGL.GLEnum.Float)
        {
            var floats = MemoryMarshal.Cast<byte, float>(bytes.AsSpan());
            // Multiples of 0.25, so no rounding occurs: i = 0 gives -3 and i = 59, the last one
            // for 15 four-channel texels, gives 70.75.
            for (var i = 0; i < floats.Length; i++)
                floats[i] = i * 1.25f - 3f;
        }
        else if (format == GraphicsFormat.B10G11R11_UFloatPack32)
        {
            // 1.0 in every channel, then 0.5: both exact in the small floats.
            var packed = MemoryMarshal.Cast<byte, uint>(bytes.AsSpan());
            for (var i = 0; i < packed.Length; i++)
                packed[i] = i % 2 == 0 ? 0x780F03C0u : 0x700E0380u;
        }
        else
        {
            // The cast keeps the low eight bits, so i = 7 gives 270, stored as 14. As 37 is odd, a
            // value comes back only after 256 bytes, which makes shifted rows or swapped channels
            // show up.
            for (var i = 0; i < bytes.Length; i++)
                bytes[i] = (byte)(i * 37 + 11);
        }
        return bytes;
    }

    [GpuTheory]
    [InlineData(GraphicsFormat.R8_UNorm)]
    [InlineData(GraphicsFormat.R8G8_UNorm)]
    [InlineData(GraphicsFormat.R8G8B8_UNorm)]
    [InlineData(GraphicsFormat.R8G8B8A8_UNorm)]
    [InlineData(GraphicsFormat.R8G8B8A8_SRGB)]
    [InlineData(GraphicsFormat.A2B10G10R10_UNormPack32)]
    [InlineData(GraphicsFormat.B10G11R11_UFloatPack32)]
    [InlineData(GraphicsFormat.R16_SFloat)]
    [InlineData(GraphicsFormat.R16G16_SFloat)]
    [InlineData(GraphicsFormat.R16G16B16A16_SFloat)]
    [InlineData(GraphicsFormat.R32_SFloat)]
    [InlineData(GraphicsFormat.R32G32B32A32_SFloat)]
    [InlineData(GraphicsFormat.R32_UInt)]
    [InlineData(GraphicsFormat.R16G16B16A16_UInt)]
    [InlineData(GraphicsFormat.R32G32B32A32_UInt)]
    public void Colour_formats_round_trip_through_2d_textures_arrays_and_render_targets(GraphicsFormat format)
    {
        using var world = new GraphicsWorld(gpu: true);
        var device = world.Gpu;
        // The odd width matters: a row of R8 takes 5 bytes and a row of R8G8B8 takes 15, neither a
        // multiple of OpenGL's default row alignment of 4. Uploads and reads that assumed padded
        // rows would return skewed data.
        var data = Sample(format, 5 * 3);
        var back = new byte[data.Length];

        var tex = new Texture2D(5, 3, format, mipChain: false, device);
        tex.SetPixelData<byte>(data);
        tex.GetPixelData<byte>(back);
        Assert.Equal(data, back);

        var array = new Texture2DArray(5, 3, 2, format, mipChain: false, device);
        // Slice 1 rather than 0, so a slice index that was dropped on the way would touch the
        // wrong layer.
        array.SetPixelData<byte>(data, slice: 1);
        array.GetPixelData<byte>(back, slice: 1);
        Assert.Equal(data, back);

        // A format the device cannot render to is still checked as a texture and an array; only
        // this part is left out for it.
        if (device.Caps.IsRenderable(format))
        {
            var rt = new RenderTexture(new RenderTextureDescriptor(5, 3, format), device);
            rt.SetPixelData<byte>(data);
            rt.GetPixelData<byte>(back);
            Assert.Equal(data, back);
        }
        // OpenGL keeps an error flag until it is asked for, so one query here covers the calls
        // made above.
        Assert.Equal(Silk.NET.OpenGL.GLEnum.NoError, device.Gl.GetError());
    }

    [GpuTheory]
    [InlineData(GraphicsFormat.D16_UNorm)]
    [InlineData(GraphicsFormat.D24_UNorm_S8_UInt)]
    [InlineData(GraphicsFormat.D32_SFloat)]
    [InlineData(GraphicsFormat.D32_SFloat_S8_UInt)]
    public void Depth_targets_clear_and_copy_into_a_colour_target_as_values(GraphicsFormat format)
    {
        using var world = new GraphicsWorld(gpu: true);
        var device = world.Gpu;
        var depth = new RenderTexture(new RenderTextureDescriptor(4, 4, GraphicsFormat.None, format), device);
        device.SetRenderTarget(depth);
        // The flags select depth and leave colour out, as this target has no colour format; the
        // black passed here plays no part.
        device.ClearRenderTarget(true, false, Color.Black, depth: 0.25f);
        var values = new RenderTexture(new RenderTextureDescriptor(4, 4, GraphicsFormat.R32_SFloat), device);

        // The blit has to turn depth into plain numbers in a float target, because the values are
        // then read as floats rather than in the depth format's own layout.
        Assert.True(device.Blit(depth, values));

        var read = new float[16];
        values.GetPixelData<float>(read);
        // Three decimals leave room for fixed-point depth. With 16 bits, 0.25 * 65535 = 16383.75
        // is stored as 16384, which reads back as about 0.250004.
        Assert.All(read, v => Assert.Equal(0.25f, v, 3));
    }

    [GpuFact]
    public void Mips_cubes_and_volumes_hold_their_own_texels()
    {
        using var world = new GraphicsWorld(gpu: true);
        var device = world.Gpu;
        var tex = new Texture2D(4, 4, GraphicsFormat.R8G8B8A8_UNorm, mipChain: true, device);
        // The sizes 4x4, 2x2 and 1x1 make three levels, numbered 0 to 2.
        Assert.Equal(3, tex.MipCount);
        tex.SetPixels(Enumerable.Repeat(Color.White, 16).ToArray());
        // SetPixels filled only level 0. Apply has to carry the white down the chain, which the
        // read of level 2 confirms.
        tex.Apply();
        Assert.Equal(Color.White, tex.GetPixels(2)[0]);
        tex.SetPixels([new Color(1, 0, 0, 1)], mip: 2);
        Assert.Equal(new Color(1, 0, 0, 1), tex.GetPixels(2)[0]);
        // Index 3 is the last texel of the 2x2 level. It must still be white, as a write to level
        // 2 may not spill into level 1.
        Assert.Equal(Color.White, tex.GetPixels(1)[3]);

        var cube = new Cubemap(2, GraphicsFormat.R8G8B8A8_UNorm, mipChain: false, device);
        // Gives face f the red value f / 5, so a mixed-up face shows in its colour: face 2
        // (PositiveY) reads 0.4, stored as 102 of 255, and face 5 (NegativeZ) reads 1.
        for (var f = 0; f < 6; f++)
            cube.SetPixels(Enumerable.Repeat(new Color(f / 5f, 0, 0, 1), 4).ToArray(), (CubemapFace)f);
        Assert.Equal(1f, cube.GetPixels(CubemapFace.NegativeZ)[3].R);
        Assert.Equal(0.4f, cube.GetPixels(CubemapFace.PositiveY)[0].R, 2);

        var volume = new Texture3D(2, 2, 3, GraphicsFormat.R32_SFloat, mipChain: false, device);
        // Twelve distinct values for 2 * 2 * 3 voxels, so a swapped row or depth slice breaks the
        // comparison.
        var voxels = Enumerable.Range(0, 12).Select(i => (float)i).ToArray();
        volume.SetPixelData<float>(voxels);
        var back = new float[12];
        volume.GetPixelData<float>(back);
        Assert.Equal(voxels, back);

        // Level 0 needs 4 * 4 * 4 = 64 bytes, so 3 bytes must be refused. The next line asks for
        // level 3, one past the last.
        Assert.Throws<ArgumentException>(() => tex.SetPixelData<byte>(new byte[3]));
        Assert.Throws<ArgumentOutOfRangeException>(() => tex.GetPixels(3));
    }

    [GpuFact]
    public void Multisampled_targets_resolve_when_read_or_sampled()
    {
        using var world = new GraphicsWorld(gpu: true);
        var device = world.Gpu;
        var ms = new RenderTexture(new RenderTextureDescriptor(8, 8, GraphicsFormat.R8G8B8A8_UNorm, GraphicsFormat.D24_UNorm_S8_UInt) { MsaaSamples = 4 }, device);
        // Four samples is a request. The device may support another count, so the expected number
        // comes from its capabilities instead of being fixed at 4.
        Assert.Equal(device.Caps.GetSupportedSampleCount(GraphicsFormat.R8G8B8A8_UNorm, 4), ms.MsaaSamples);
        device.SetRenderTarget(ms);
        device.ClearRenderTarget(true, true, new Color(0, 1, 0, 1));

        // Reading, ResolveTo and Blit are three separate routes to single-sample pixels. The clear
        // gave the samples one colour, so averaging them leaves exact green.
        Assert.Equal(new Color(0, 1, 0, 1), ms.GetPixels()[10]);
        var single = new RenderTexture(8, 8, GraphicsFormat.R8G8B8A8_UNorm, GraphicsFormat.None, 1, device);
        ms.ResolveTo(single);
        Assert.Equal(new Color(0, 1, 0, 1), single.GetPixels()[63]);
        var copy = new RenderTexture(8, 8, GraphicsFormat.R8G8B8A8_UNorm, GraphicsFormat.None, 1, device);
        device.Blit(ms, copy);
        Assert.Equal(new Color(0, 1, 0, 1), copy.GetPixels()[0]);
    }

    [GpuFact]
    public void Render_textures_draw_into_array_slices_and_mip_levels()
    {
        using var world = new GraphicsWorld(gpu: true);
        var device = world.Gpu;
        var array = new RenderTexture(new RenderTextureDescriptor(8, 8, GraphicsFormat.R8G8B8A8_UNorm)
        {
            Dimension = TextureDimension.Tex2DArray,
            VolumeDepth = 3,
            UseMipMap = true,
            AutoGenerateMips = false,
        }, device);
        // Levels of 8, 4, 2 and 1 texels. Automatic generation is off because the test writes
        // level 2 itself.
        Assert.Equal(4, array.MipCount);
        // The numbers are mip level, then slice: this picks level 0 of slice 2, and the next
        // target is level 2 of slice 1, whose size is 8 >> 2 = 2.
        device.SetRenderTarget(new RenderTargetIdentifier(array, 0, 2));
        device.ClearRenderTarget(false, true, Color.Red);
        device.SetRenderTarget(new RenderTargetIdentifier(array, 2, 1));
        Assert.Equal((2, 2), device.CurrentTargetSize);
        device.ClearRenderTarget(false, true, Color.Blue);

        Assert.Equal(Color.Red, array.GetPixels(0, 2)[5]);
        Assert.Equal(Color.Blue, array.GetPixels(2, 1)[3]);
        // Level 0 of slice 1 was not drawn to, so it must still read as transparent black; a clear
        // that reached the whole array would colour it.
        Assert.Equal(new Color(0, 0, 0, 0), array.GetPixels(0, 1)[0]);
    }

    [GpuFact]
    public void Driver_errors_reach_the_log_once_debug_output_is_on()
    {
        using var world = new GraphicsWorld(gpu: true);
        world.Gpu.EnableDebugOutput();
        // A core OpenGL profile rejects a texture name that was not generated first, which
        // provokes a driver error on purpose. The log is read straight after, so the message must
        // have arrived by then.
        world.Gpu.Gl.BindTexture(Silk.NET.OpenGL.GLEnum.Texture2D, 987654);
        Assert.Contains(world.Log.Errors, e => e.StartsWith("GL: ", StringComparison.Ordinal));
    }

    [GpuFact]
    public void Images_decode_bottom_row_first_and_bad_data_only_logs()
    {
        using var world = new GraphicsWorld(gpu: true);
        // The bytes run from the top row down: red above, blue below. Loading flips this, so pixel
        // 0 is the blue bottom row.
        var top = new Picture(1, 2, [255, 0, 0, 255, 0, 0, 255, 255]);
        var file = Path.Combine(Path.GetTempPath(), "graphics-tests", Guid.NewGuid().ToString("N") + ".png");
        top.Save(file);
        var tex = Texture2D.LoadImage(File.ReadAllBytes(file), linear: true, mipChain: false)!;
        File.Delete(file);
        var pixels = tex.GetPixels();
        Assert.Equal(Color.Blue, pixels[0]);
        Assert.Equal(Color.Red, pixels[1]);

        // Four bytes that form no image must give null instead of an exception, and the name
        // passed in has to appear in the logged error.
        Assert.Null(Texture2D.LoadImage([1, 2, 3, 4], name: "junk"));
        Assert.Contains(world.Log.Errors, e => e.Contains("'junk'", StringComparison.Ordinal));
    }
}
