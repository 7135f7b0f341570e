/*
 * Allocates the GL textures behind a drawable target and brings what shaders sample up to date
 * with what was drawn. The constructor validates the descriptor, settles the sample count and
 * creates colour and depth storage, plus single-sample resolve copies for multisampled targets
 * without BindMS. MarkRendered sets a dirty flag; the next PrepareForSampling or
 * PrepareDepthForSampling runs Refresh and returns the handle to bind. A RenderTextureDepth view
 * shares the depth handle without owning it, so Release, which frees the textures, also detaches
 * the view. GetTemporary and ReleaseTemporary go through the device's pool.
 */
using Silk.NET.OpenGL;

namespace Engine.Graphics;

/// <summary>
/// A texture the device draws into: colour and/or depth-stencil, 2D, 2D array, 3D or cube, optionally multisampled.
/// Sampling it after drawing resolves multisampling and rebuilds mips when the descriptor asks for that.
/// </summary>
public sealed class RenderTexture : Texture
{
    /// <summary>
    /// Equal to Handle when the target has no colour, so code that frees or attaches textures must
    /// not treat the two as separate.
    /// </summary>
    private uint _depthHandle;
    /// <summary>
    /// The resolve handles stay 0 unless the target is multisampled without BindMS; a nonzero value
    /// is what tells the sampling methods to use the copy.
    /// </summary>
    private uint _resolveColor;
    private uint _resolveDepth;
    /// <summary>
    /// One flag covers colour and depth, because Refresh updates both together.
    /// </summary>
    private bool _dirty;
    private RenderTextureDepth? _depthView;

    public RenderTexture(RenderTextureDescriptor descriptor, GraphicsDevice? device = null)
        : base(device)
    {
        var d = descriptor;
        if (d.ColorFormat == GraphicsFormat.None && d.DepthStencilFormat == GraphicsFormat.None)
            throw new ArgumentException("A render texture needs a colour format, a depth format or both.", nameof(descriptor));
        if (d.ColorFormat != GraphicsFormat.None && GraphicsFormats.IsDepth(d.ColorFormat))
            throw new ArgumentException($"{d.ColorFormat} is a depth format; give it as the depth-stencil format.", nameof(descriptor));
        if (d.DepthStencilFormat != GraphicsFormat.None && !GraphicsFormats.IsDepth(d.DepthStencilFormat))
            throw new ArgumentException($"{d.DepthStencilFormat} is not a depth format.", nameof(descriptor));
        if (d.Dimension == TextureDimension.Tex3D && d.DepthStencilFormat != GraphicsFormat.None)
            throw new ArgumentException("A 3D render texture cannot have depth.", nameof(descriptor));
        var slices = d.Dimension switch
        {
            TextureDimension.Tex2DArray or TextureDimension.Tex3D => Math.Max(1, d.VolumeDepth),
            TextureDimension.Cube => 6,
            TextureDimension.Tex2D => 1,
            _ => throw new ArgumentException($"Render textures are 2D, 2D arrays, 3D or cubes, not {d.Dimension}.", nameof(descriptor)),
        };
        CheckSize(d.Width, d.Height, slices, Device.Caps.MaxTextureSize);
        // Only plain 2D targets can be multisampled; other shapes drop to 1 sample. The device may
        // grant a different count than requested, and the colour format decides when there is one,
        // so that colour and depth get the same count.
        var samples = d.Dimension == TextureDimension.Tex2D
            ? Device.Caps.GetSupportedSampleCount(d.ColorFormat != GraphicsFormat.None ? d.ColorFormat : d.DepthStencilFormat, Math.Max(1, d.MsaaSamples))
            : 1;
        // Stores the granted sample count and the real slice count, such as 6 for a cube, instead
        // of the request. This has to precede allocation, since HasColor reads the descriptor and
        // Release depends on it if allocation fails.
        Descriptor = d with { MsaaSamples = samples, VolumeDepth = slices };
        Name = d.Name ?? string.Empty;
        Width = d.Width;
        Height = d.Height;
        Depth = slices;
        Dimension = d.Dimension;
        // Multisampled textures have no mip chain. For a 3D target the depth counts towards the
        // chain length too, while array slices do not shrink from level to level.
        MipCount = d.UseMipMap && samples == 1 ? FullMipCount(d.Width, d.Height, d.Dimension == TextureDimension.Tex3D ? slices : 1) : 1;
        var target = samples > 1 ? GLEnum.Texture2DMultisample : d.Dimension switch
        {
            TextureDimension.Tex2DArray => GLEnum.Texture2DArray,
            TextureDimension.Tex3D => GLEnum.Texture3D,
            TextureDimension.Cube => GLEnum.TextureCubeMap,
            _ => GLEnum.Texture2D,
        };
        try
        {
            if (d.ColorFormat != GraphicsFormat.None)
            {
                Format = d.ColorFormat;
                Handle = Allocate(target, MipCount, d.ColorFormat, samples);
                if (samples > 1 && !d.BindMS)
                    _resolveColor = CreateStorage(GLEnum.Texture2D, 1, d.ColorFormat, Width, Height, 1);
            }
            if (d.DepthStencilFormat != GraphicsFormat.None)
            {
                _depthHandle = Allocate(target, 1, d.DepthStencilFormat, samples);
                if (samples > 1 && !d.BindMS)
                    _resolveDepth = CreateStorage(GLEnum.Texture2D, 1, d.DepthStencilFormat, Width, Height, 1);
                // Without colour, the depth texture becomes the main texture, so the base class
                // members work on it.
                if (d.ColorFormat == GraphicsFormat.None)
                {
                    Format = d.DepthStencilFormat;
                    Handle = _depthHandle;
                }
                // Comparison is set on the texture that will be sampled, which is the resolved
                // copy when one exists.
                if (d.ShadowSampling)
                    SetCompareMode(_resolveDepth != 0 ? _resolveDepth : _depthHandle);
            }
        }
        catch
        {
            // A failure halfway, for example in the depth allocation after colour succeeded, would
            // otherwise leak the textures already created.
            Release();
            throw;
        }
        Target = target;
        var colorOnlyOrDepth = GraphicsFormats.Get(Format);
        // Format is the colour format when there is one, so ShadowSampling selects the comparing
        // sampler only on depth-only targets. Integer texels cannot be filtered linearly, hence
        // the point sampler.
        Sampler = d.ShadowSampling && colorOnlyOrDepth.IsDepth
            ? SamplerState.ShadowCompare
            : colorOnlyOrDepth.IsDepth || colorOnlyOrDepth.IsInteger ? SamplerState.PointClamp : SamplerState.LinearClamp;
        if (MipCount > 1)
            Sampler = Sampler with { Filter = FilterMode.Trilinear };
        if (Name.Length > 0)
            Device.Label(GLEnum.Texture, Handle, Name);
    }

    /// <summary>
    /// Unlike a bare descriptor, whose depth format defaults to None, this overload adds a
    /// depth-stencil buffer unless told otherwise.
    /// </summary>
    public RenderTexture(int width, int height, GraphicsFormat colorFormat = GraphicsFormat.R8G8B8A8_UNorm,
        GraphicsFormat depthStencilFormat = GraphicsFormat.D24_UNorm_S8_UInt, int msaaSamples = 1, GraphicsDevice? device = null)
        : this(new RenderTextureDescriptor(width, height, colorFormat, depthStencilFormat) { MsaaSamples = msaaSamples }, device)
    {
    }

    public RenderTextureDescriptor Descriptor { get; }

    public GraphicsFormat ColorFormat => Descriptor.ColorFormat;

    public GraphicsFormat DepthStencilFormat => Descriptor.DepthStencilFormat;

    public bool HasColor => ColorFormat != GraphicsFormat.None;

    public bool HasDepth => DepthStencilFormat != GraphicsFormat.None;

    public int MsaaSamples => Descriptor.MsaaSamples;

    public bool IsMultisampled => MsaaSamples > 1;

    /// <summary>The depth buffer as a texture to sample; for a depth-only target, the target itself.</summary>
    public Texture? DepthBuffer
    {
        get
        {
            if (!HasDepth)
                return null;
            if (!HasColor)
                return this;
            // Created on first use and then reused, so repeated reads return the same view.
            return _depthView ??= new RenderTextureDepth(this, _depthHandle, Target);
        }
    }

    /// <summary>
    /// Returns 0 for a depth-only target, where Handle names the depth texture and must not be
    /// attached as colour.
    /// </summary>
    internal uint ColorAttachmentHandle => HasColor ? Handle : 0;

    internal uint DepthAttachmentHandle => _depthHandle;

    /// <summary>Called when bound as a target: the next sampling resolves and rebuilds mips.</summary>
    internal void MarkRendered() => _dirty = true;

    /// <summary>
    /// Reads Width, Height and Depth, so the constructor has to set them before calling it.
    /// </summary>
    private uint Allocate(GLEnum target, int levels, GraphicsFormat format, int samples)
    {
        if (samples <= 1)
            return CreateStorage(target, levels, format, Width, Height, Depth);
        var gl = Device.Gl;
        var handle = gl.CreateTexture(GLEnum.Texture2DMultisample);
        // The final argument asks for fixed sample locations. GL wants this setting to match
        // across a framebuffer's attachments, and colour and depth both come through here.
        gl.TextureStorage2DMultisample(handle, (uint)samples, GraphicsFormats.Get(format).InternalFormat, (uint)Width, (uint)Height, true);
        var error = gl.GetError();
        if (error != GLEnum.NoError)
        {
            // The caller has not stored the handle yet, so Release could not free it; it is
            // deleted here before throwing.
            gl.DeleteTexture(handle);
            throw new InvalidOperationException($"The device could not create a {Width}x{Height} {format} target with {samples} samples ({error}).");
        }
        return handle;
    }

    /// <summary>
    /// Makes texture reads return the result of reference &lt;= stored depth instead of the depth
    /// itself.
    /// </summary>
    private void SetCompareMode(uint handle)
    {
        var gl = Device.Gl;
        gl.TextureParameter(handle, GLEnum.TextureCompareMode, (int)GLEnum.CompareRefToTexture);
        gl.TextureParameter(handle, GLEnum.TextureCompareFunc, (int)GLEnum.Lequal);
    }

    internal override (uint Handle, GLEnum Target) PrepareForSampling()
    {
        if (!HasColor)
            return PrepareDepthForSampling();
        if (_dirty)
            Refresh();
        // A resolved copy is always a plain 2D texture, so its target replaces the multisample
        // one.
        return _resolveColor != 0 ? (_resolveColor, GLEnum.Texture2D) : (Handle, Target);
    }

    /// <summary>
    /// Also serves RenderTextureDepth, whose sampling is forwarded here so that the view sees the
    /// same resolve as its owner.
    /// </summary>
    internal (uint Handle, GLEnum Target) PrepareDepthForSampling()
    {
        if (_dirty)
            Refresh();
        return _resolveDepth != 0 ? (_resolveDepth, GLEnum.Texture2D) : (_depthHandle, Target);
    }

    /// <summary>
    /// Runs at most once per MarkRendered, however many times the target is sampled afterwards.
    /// </summary>
    private void Refresh()
    {
        _dirty = false;
        // Handle is nonzero for colour and depth-only targets alike until Release, so this one
        // test covers both.
        if (Handle == 0 || Device.IsDisposed)
            return;
        if (_resolveColor != 0)
            Device.BlitTextures(Handle, 0, _resolveColor, 0, Width, Height, color: true);
        if (_resolveDepth != 0)
            Device.BlitTextures(_depthHandle, 0, _resolveDepth, 0, Width, Height, color: false);
        // Never follows a resolve in the same call: more than one mip requires a single sample,
        // and resolve copies require several.
        if (MipCount > 1 && Descriptor.AutoGenerateMips && HasColor)
            Device.Gl.GenerateTextureMipmap(Handle);
    }

    /// <summary>Resolves this (multisampled) target's colour into a single-sample target of the same size.</summary>
    public void ResolveTo(RenderTexture destination)
    {
        ArgumentNullException.ThrowIfNull(destination);
        CheckAlive();
        if (destination.IsMultisampled || destination.Width != Width || destination.Height != Height || !destination.HasColor || !HasColor)
            throw new ArgumentException("The destination must be a single-sample colour target of the same size.", nameof(destination));
        Device.BlitTextures(Handle, 0, destination.Handle, 0, Width, Height, color: true);
        // The blit changed the destination's colour, so its mips, if it generates them, must be
        // rebuilt before its next sampling.
        destination.MarkRendered();
    }

    /// <summary>Reads texels of mip 0 (slice 0), resolving first.</summary>
    public void GetPixelData<T>(Span<T> data, int mip = 0, int slice = 0) where T : unmanaged => Download(data, mip, slice, 1);

    public Color[] GetPixels(int mip = 0, int slice = 0) => DownloadColors(mip, slice);

    /// <summary>Fills a mip level or slice from raw texels (for tests and for seeding data targets).</summary>
    public void SetPixelData<T>(ReadOnlySpan<T> data, int mip = 0, int slice = 0) where T : unmanaged
    {
        if (IsMultisampled)
            throw new InvalidOperationException("Multisampled targets cannot be written directly.");
        // A 3D upload covers the depth of the chosen mip level; other shapes take one slice or
        // face per call.
        Upload(data, mip, slice, Dimension == TextureDimension.Tex3D ? MipSize(mip).Depth : 1);
    }

    private protected override void Release()
    {
        // Colour is listed only when present: in a depth-only target Handle and _depthHandle are
        // the same texture, which would otherwise be deleted twice.
        var owned = new[] { HasColor ? Handle : 0u, _depthHandle, _resolveColor, _resolveDepth };
        foreach (var h in owned)
        {
            if (h != 0)
                Device.DeleteTexture(h);
        }
        // The view holds its own copy of the depth handle, which now names a deleted texture.
        _depthView?.Detach();
        Handle = 0;
        _depthHandle = _resolveColor = _resolveDepth = 0;
    }

    // ---- temporary targets ----

    /// <summary>A pooled target with this shape; give it back with <see cref="ReleaseTemporary"/>.</summary>
    public static RenderTexture GetTemporary(RenderTextureDescriptor descriptor, GraphicsDevice? device = null)
    {
        var d = device ?? GraphicsDevice.Current ?? throw new InvalidOperationException("No graphics device.");
        return d.TemporaryTargets.Get(descriptor);
    }

    /// <summary>
    /// Null is accepted, and after the device is disposed the call does nothing.
    /// </summary>
    public static void ReleaseTemporary(RenderTexture? texture)
    {
        if (texture is not null && !texture.Device.IsDisposed)
            texture.Device.TemporaryTargets.Release(texture);
    }
}
