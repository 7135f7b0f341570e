/*
 * Holds a GL texture's handle, shape and sampler state, and moves texel data between memory and
 * the device. A subclass constructor checks the size, fills in the shape properties and stores the
 * result of CreateStorage in Handle; until then CheckAlive rejects the object. Transfers check
 * life and mip level, work out the exact size from MipSize and FormatInfo, then address the GL
 * object by name. Reads and mip generation go through PrepareForSampling, which a subclass can
 * override, while writes go straight to Handle. OnDestroyed and Dispose both end in Release.
 */
using Silk.NET.OpenGL;

namespace Engine.Graphics;

/// <summary>
/// A texture on the device: a handle plus its shape and sampling settings. Destroying or disposing it frees the GL
/// object; a texture of a device that is gone reads as destroyed.
/// </summary>
public abstract class Texture : EngineObject, IDisposable
{
    private SamplerState _sampler = SamplerState.LinearRepeat;

    /// <summary>
    /// Runs before the subclass constructor's body, so that body can already read Device.Caps. An
    /// explicit device wins over the current one, and a disposed device is refused before any GL
    /// call.
    /// </summary>
    private protected Texture(GraphicsDevice? device)
    {
        Device = device ?? GraphicsDevice.Current ?? throw new InvalidOperationException("No graphics device: create a GraphicsDevice before textures.");
        if (Device.IsDisposed)
            throw new ObjectDisposedException(nameof(GraphicsDevice), "The graphics device has been disposed.");
    }

    public GraphicsDevice Device { get; }

    /// <summary>The GL texture name (0 once freed).</summary>
    public uint Handle { get; private protected set; }

    internal GLEnum Target { get; private protected set; }

    public int Width { get; private protected set; }

    public int Height { get; private protected set; }

    /// <summary>Slices of an array, depth of a 3D texture, 6 for a cube, else 1.</summary>
    public int Depth { get; private protected set; } = 1;

    public int MipCount { get; private protected set; } = 1;

    public GraphicsFormat Format { get; private protected set; }

    /// <summary>
    /// Decides whether Depth shrinks per mip in MipSize and whether uploads use the 2D or the 3D
    /// call.
    /// </summary>
    public TextureDimension Dimension { get; private protected set; }

    public FormatInfo FormatInfo => GraphicsFormats.Get(Format);

    public bool IsSrgb => FormatInfo.IsSrgb;

    public SamplerState Sampler
    {
        get => _sampler;
        // GL can't filter integer texels linearly, so their filter is forced to Point and the
        // other settings are kept. The test reads Format, so a constructor must set Format before
        // Sampler.
        set => _sampler = FormatInfo.IsInteger ? value with { Filter = FilterMode.Point } : value;
    }

    public FilterMode FilterMode
    {
        get => _sampler.Filter;
        // Assigns through Sampler, not the field, so the integer rule holds here too; the setters
        // below do the same.
        set => Sampler = _sampler with { Filter = value };
    }

    public WrapMode WrapMode
    {
        // Reports the U axis only, so a different V mode doesn't show here.
        get => _sampler.WrapU;
        set => Sampler = _sampler.WithWrap(value);
    }

    public WrapMode WrapModeU
    {
        get => _sampler.WrapU;
        set => Sampler = _sampler with { WrapU = value };
    }

    public WrapMode WrapModeV
    {
        get => _sampler.WrapV;
        set => Sampler = _sampler with { WrapV = value };
    }

    public int AnisoLevel
    {
        get => _sampler.AnisoLevel;
        // Values below 1 become 1, so 0 and -4 both store 1.
        set => Sampler = _sampler with { AnisoLevel = Math.Max(1, value) };
    }

    public float MipMapBias
    {
        get => _sampler.MipBias;
        set => Sampler = _sampler with { MipBias = value };
    }

    /// <summary>The GL object and target a sampler reads; render textures resolve or build mips here when needed.</summary>
    internal virtual (uint Handle, GLEnum Target) PrepareForSampling() => (Handle, Target);

    /// <summary>
    /// Counts the levels from full size down to 1 by halving the largest side. For 256x64 that is 8
    /// halvings, so 9 levels; for 5x3 it goes 5, 2, 1, so 3 levels.
    /// </summary>
    internal static int FullMipCount(int width, int height, int depth = 1)
    {
        var size = Math.Max(width, Math.Max(height, depth));
        var n = 1;
        while (size > 1)
        {
            size >>= 1;
            n++;
        }
        return n;
    }

    /// <summary>
    /// Sides halve per level, rounded down but never below 1: 100x30 at mip 5 is 3x1. Only a 3D
    /// texture's depth shrinks; array slices and cube faces keep their count.
    /// </summary>
    internal (int Width, int Height, int Depth) MipSize(int mip) =>
        (Math.Max(1, Width >> mip), Math.Max(1, Height >> mip), Dimension == TextureDimension.Tex3D ? Math.Max(1, Depth >> mip) : Depth);

    private protected void CheckMip(int mip)
    {
        // The unsigned cast turns a negative mip into a huge number, so one comparison rejects
        // both ends.
        if ((uint)mip >= (uint)MipCount)
            throw new ArgumentOutOfRangeException(nameof(mip), $"'{Name}' has mip levels 0 to {MipCount - 1}.");
    }

    private protected void CheckAlive()
    {
        if (Handle == 0 || IsDestroyed)
            throw new ObjectDisposedException(GetType().Name, $"The texture '{Name}' has been destroyed.");
        if (Device.IsDisposed)
            throw new ObjectDisposedException(nameof(GraphicsDevice), "The graphics device has been disposed.");
    }

    /// <summary>
    /// Only width and height are compared with max; depth has a limit of its own that the caller
    /// must check.
    /// </summary>
    private protected static void CheckSize(int width, int height, int depth, int max)
    {
        if (width <= 0 || height <= 0 || depth <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"A texture needs a positive size, not {width}x{height}x{depth}.");
        if (width > max || height > max)
            throw new ArgumentOutOfRangeException(nameof(width), $"{width}x{height} is larger than the device allows ({max}).");
    }

    /// <summary>
    /// Allocates all levels at once as immutable storage, so size and format can't change
    /// afterwards. The depth is ignored for 2D and cube targets. The handle is returned, not
    /// stored, so the caller must assign it to Handle.
    /// </summary>
    private protected uint CreateStorage(GLEnum target, int levels, GraphicsFormat format, int width, int height, int depth)
    {
        var gl = Device.Gl;
        var info = GraphicsFormats.Get(format);
        var handle = gl.CreateTexture(target);
        switch (target)
        {
            case GLEnum.Texture2D:
            case GLEnum.TextureCubeMap:
                gl.TextureStorage2D(handle, (uint)levels, info.InternalFormat, (uint)width, (uint)height);
                break;
            case GLEnum.Texture2DArray:
            case GLEnum.Texture3D:
                gl.TextureStorage3D(handle, (uint)levels, info.InternalFormat, (uint)width, (uint)height, (uint)depth);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(target));
        }
        // GL reports a failed allocation through its error flag, not an exception. The new name is
        // deleted before throwing, because the caller never receives it.
        var error = gl.GetError();
        if (error != GLEnum.NoError)
        {
            gl.DeleteTexture(handle);
            throw new InvalidOperationException($"The device could not create a {width}x{height}x{depth} {format} texture ({error}).");
        }
        // Levels count from 0, so 9 levels give a maximum of 8.
        gl.TextureParameter(handle, GLEnum.TextureMaxLevel, levels - 1);
        return handle;
    }

    /// <summary>Uploads one mip (and slice range) from raw bytes laid out as the format's pixel type.</summary>
    private protected unsafe void Upload<T>(ReadOnlySpan<T> data, int mip, int slice, int slices) where T : unmanaged
    {
        // GL gets a bare pointer with no length, so the byte count must match exactly before the
        // call. The slice range isn't checked here; callers check it or pass the full depth.
        CheckAlive();
        CheckMip(mip);
        var info = FormatInfo;
        var (w, h, _) = MipSize(mip);
        var depth = Dimension == TextureDimension.Tex2D ? 1 : slices;
        // Widened to long because a large level overflows int: 32768x32768 at 4 bytes is 4 GiB. A
        // 256x128 texture at 4 bytes per pixel takes 128x64x4 = 32768 bytes at mip 1.
        var expected = (long)w * h * depth * info.BytesPerPixel;
        var bytes = (long)data.Length * sizeof(T);
        if (bytes != expected)
            throw new ArgumentException($"'{Name}' mip {mip} takes {expected} bytes of {Format} data ({w}x{h}x{depth}), not {bytes}.", nameof(data));
        var gl = Device.Gl;
        // Pins the data so the garbage collector can't move it while GL reads it.
        fixed (T* p = data)
        {
            if (Dimension == TextureDimension.Tex2D)
                gl.TextureSubImage2D(Handle, mip, 0, 0, (uint)w, (uint)h, info.PixelFormat, info.PixelType, p);
            else
                gl.TextureSubImage3D(Handle, mip, 0, 0, slice, (uint)w, (uint)h, (uint)depth, info.PixelFormat, info.PixelType, p);
        }
    }

    /// <summary>Reads one mip (and slice range) back as raw bytes of the format's pixel type.</summary>
    private protected unsafe void Download<T>(Span<T> data, int mip, int slice, int slices) where T : unmanaged
    {
        CheckAlive();
        CheckMip(mip);
        var info = FormatInfo;
        var (w, h, _) = MipSize(mip);
        var depth = Dimension == TextureDimension.Tex2D ? 1 : slices;
        var expected = (long)w * h * depth * info.BytesPerPixel;
        var bytes = (long)data.Length * sizeof(T);
        if (bytes != expected)
            throw new ArgumentException($"'{Name}' mip {mip} holds {expected} bytes of {Format} data, not {bytes}.", nameof(data));
        // One call serves all dimensions, with the slice as the z offset. The handle comes from
        // PrepareForSampling, so an override can supply a different object to read from. The byte
        // count also tells GL how much it may write.
        fixed (T* p = data)
            Device.Gl.GetTextureSubImage(PrepareForSampling().Handle, mip, 0, 0, slice, (uint)w, (uint)h, (uint)depth, info.PixelFormat, info.PixelType, (uint)bytes, p);
    }

    /// <summary>Reads one mip back as floating-point RGBA (integer formats can't be read this way).</summary>
    private protected unsafe Color[] DownloadColors(int mip, int slice)
    {
        CheckAlive();
        CheckMip(mip);
        var info = FormatInfo;
        if (info.IsInteger || info.IsDepth)
            throw new InvalidOperationException($"'{Name}' is {Format}; read it with GetPixelData.");
        var (w, h, _) = MipSize(mip);
        // Holds a single slice, row by row. GL converts the texels to four floats each and writes
        // them straight into the array, so Color must be laid out as four packed floats.
        var colors = new Color[w * h];
        fixed (Color* p = colors)
            Device.Gl.GetTextureSubImage(PrepareForSampling().Handle, mip, 0, 0, slice, (uint)w, (uint)h, 1, GLEnum.Rgba, GLEnum.Float, (uint)(colors.Length * sizeof(Color)), p);
        return colors;
    }

    /// <summary>
    /// Takes one slice of float RGBA and lets GL convert it to the texture's format. The count must
    /// equal the level's texels: a 4x4 texture takes 4 colours at mip 1.
    /// </summary>
    private protected unsafe void UploadColors(ReadOnlySpan<Color> colors, int mip, int slice)
    {
        CheckAlive();
        CheckMip(mip);
        var info = FormatInfo;
        if (info.IsInteger || info.IsDepth)
            throw new InvalidOperationException($"'{Name}' is {Format}; write it with SetPixelData.");
        var (w, h, _) = MipSize(mip);
        if (colors.Length != w * h)
            throw new ArgumentException($"'{Name}' mip {mip} takes {w * h} colours, not {colors.Length}.", nameof(colors));
        fixed (Color* p = colors)
        {
            if (Dimension == TextureDimension.Tex2D)
                Device.Gl.TextureSubImage2D(Handle, mip, 0, 0, (uint)w, (uint)h, GLEnum.Rgba, GLEnum.Float, p);
            else
                Device.Gl.TextureSubImage3D(Handle, mip, 0, 0, slice, (uint)w, (uint)h, 1, GLEnum.Rgba, GLEnum.Float, p);
        }
    }

    /// <summary>Builds mips 1 and up from mip 0.</summary>
    public void GenerateMips()
    {
        CheckAlive();
        // With a single level there is nothing to build, but a destroyed texture has already
        // thrown above.
        if (MipCount > 1)
            Device.Gl.GenerateTextureMipmap(PrepareForSampling().Handle);
    }

    protected internal override void OnDestroyed() => Release();

    /// <summary>
    /// Frees the GL object at once, then marks the texture destroyed so later transfers throw in
    /// CheckAlive.
    /// </summary>
    public void Dispose()
    {
        Release();
        IsDestroyed = true;
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// Zeroing the handle makes a second call do nothing, so Dispose followed by OnDestroyed
    /// deletes the GL object once.
    /// </summary>
    private protected virtual void Release()
    {
        if (Handle != 0)
            Device.DeleteTexture(Handle);
        Handle = 0;
    }
}
