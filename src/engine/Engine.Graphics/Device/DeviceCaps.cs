using Silk.NET.OpenGL;

namespace Engine.Graphics;

/// <summary>What the device can do, read once from GL when it is created.</summary>
public sealed class DeviceCaps
{
    private readonly GL? _gl;
    private readonly Dictionary<(GraphicsFormat, int), bool> _renderable = new();

    internal DeviceCaps(GL? gl)
    {
        _gl = gl;
        if (gl is null)
            return;
        Api = GraphicsApi.OpenGLCore;
        DeviceName = gl.GetStringS(StringName.Renderer) ?? string.Empty;
        DeviceVendor = gl.GetStringS(StringName.Vendor) ?? string.Empty;
        DeviceVersion = gl.GetStringS(StringName.Version) ?? string.Empty;
        MajorVersion = gl.GetInteger(GetPName.MajorVersion);
        MinorVersion = gl.GetInteger(GetPName.MinorVersion);
        MaxTextureSize = gl.GetInteger(GetPName.MaxTextureSize);
        Max3DTextureSize = gl.GetInteger(GetPName.Max3DTextureSize);
        MaxCubemapSize = gl.GetInteger(GetPName.MaxCubeMapTextureSize);
        MaxTextureArraySlices = gl.GetInteger(GetPName.MaxArrayTextureLayers);
        MaxSamples = Math.Max(1, gl.GetInteger(GLEnum.MaxSamples));
        MaxColorAttachments = gl.GetInteger(GetPName.MaxColorAttachments);
        MaxTextureUnits = Math.Min(StateCache.TextureUnits, gl.GetInteger(GetPName.MaxCombinedTextureImageUnits));
        MaxUniformBlockSize = gl.GetInteger(GetPName.MaxUniformBlockSize);
        MaxVertexStorageBlocks = gl.GetInteger(GetPName.MaxVertexShaderStorageBlocks);
        StorageBufferOffsetAlignment = Math.Max(1, gl.GetInteger(GetPName.ShaderStorageBufferOffsetAlignment));
        UniformBufferOffsetAlignment = Math.Max(1, gl.GetInteger(GetPName.UniformBufferOffsetAlignment));
        SupportsComputeShaders = MajorVersion > 4 || (MajorVersion == 4 && MinorVersion >= 3);
        if (SupportsComputeShaders)
        {
            MaxComputeWorkGroupSize = (gl.GetInteger(GLEnum.MaxComputeWorkGroupSize, 0), gl.GetInteger(GLEnum.MaxComputeWorkGroupSize, 1), gl.GetInteger(GLEnum.MaxComputeWorkGroupSize, 2));
            MaxComputeWorkGroupInvocations = gl.GetInteger(GLEnum.MaxComputeWorkGroupInvocations);
        }
        float aniso = 1f;
        gl.GetFloat(GLEnum.MaxTextureMaxAnisotropy, out aniso);
        MaxAnisotropy = gl.GetError() == GLEnum.NoError ? Math.Max(1f, aniso) : 1f;
    }

    internal GraphicsDevice? Owner { get; init; }

    /// <summary>Always desktop OpenGL core for a real device.</summary>
    public GraphicsApi Api { get; }

    /// <summary>The API's name as logs and device checks print it: "OpenGLCore", or "Null" without a GPU.</summary>
    public string ApiName => Api.ToString();

    /// <summary>The lowest OpenGL ES version a build would target; fixed, and above 3.1 so no mobile limits apply.</summary>
    public static Version MinimumOpenGLESVersion { get; } = new(3, 2);

    /// <summary>
    /// Whether the pipeline must encode sRGB itself when it copies to the screen: linear shading into a default
    /// framebuffer that GL does not encode.
    /// </summary>
    public bool MainDisplayRequiresSrgbBlit => Owner?.RequiresSrgbEncodeForScreen ?? GraphicsSettings.ColorSpace == ColorSpace.Linear;

    /// <summary>8-bit colour targets: sRGB-encoded when shading is linear, so blending and sampling happen in linear light.</summary>
    public GraphicsFormat DefaultLdrFormat => GraphicsSettings.ColorSpace == ColorSpace.Linear ? GraphicsFormat.R8G8B8A8_SRGB : GraphicsFormat.R8G8B8A8_UNorm;

    /// <summary>High-range colour targets: packed 11/11/10-bit floats where they can be rendered to, else half floats.</summary>
    public GraphicsFormat DefaultHdrFormat => _gl is null || IsRenderable(GraphicsFormat.B10G11R11_UFloatPack32)
        ? GraphicsFormat.B10G11R11_UFloatPack32
        : GraphicsFormat.R16G16B16A16_SFloat;

    public string DeviceName { get; } = string.Empty;

    public string DeviceVendor { get; } = string.Empty;

    public string DeviceVersion { get; } = string.Empty;

    public int MajorVersion { get; }

    public int MinorVersion { get; }

    /// <summary>Shader model level: 50 for GL 4.5 (compute, arrays, random writes).</summary>
    public int ShaderLevel => 50;

    public bool SupportsComputeShaders { get; }

    public (int X, int Y, int Z) MaxComputeWorkGroupSize { get; }

    public int MaxComputeWorkGroupInvocations { get; }

    public bool Supports2DArrayTextures => true;

    public bool Supports3DTextures => true;

    public bool SupportsRandomWriteTextures => SupportsComputeShaders;

    public bool SupportsMultisampledTextures => MaxSamples > 1;

    /// <summary>Storage buffers readable from vertex shaders (instancing reads its matrices from one).</summary>
    public bool SupportsInstancing => MaxVertexStorageBlocks > 0;

    /// <summary>Depth is not reversed: near maps to -1, far to +1 (GL's default clip control).</summary>
    public bool UsesReversedZBuffer => false;

    /// <summary>Texture coordinate (0, 0) is the bottom-left texel row, as GL stores it.</summary>
    public bool UvStartsAtTop => false;

    public bool HasHiddenSurfaceRemoval => false;

    public bool IsMobilePlatform => false;

    public int MaxTextureSize { get; }

    public int Max3DTextureSize { get; }

    public int MaxCubemapSize { get; }

    public int MaxTextureArraySlices { get; }

    public int MaxSamples { get; } = 1;

    public int MaxColorAttachments { get; } = 1;

    public int MaxTextureUnits { get; } = 16;

    public int MaxUniformBlockSize { get; }

    public int MaxVertexStorageBlocks { get; }

    public int StorageBufferOffsetAlignment { get; } = 256;

    public int UniformBufferOffsetAlignment { get; } = 256;

    public float MaxAnisotropy { get; } = 1f;

    /// <summary>Whether a format can be a render target attachment (asks GL once per format).</summary>
    public bool IsRenderable(GraphicsFormat format, int samples = 1)
    {
        if (format == GraphicsFormat.None || _gl is null)
            return false;
        if (_renderable.TryGetValue((format, samples), out var known))
            return known;
        var info = GraphicsFormats.Get(format);
        var target = samples > 1 ? GLEnum.Texture2DMultisample : GLEnum.Texture2D;
        _gl.GetInternalformat(target, info.InternalFormat, GLEnum.FramebufferRenderable, 1, out int supported);
        var ok = _gl.GetError() == GLEnum.NoError && supported == (int)GLEnum.FullSupport;
        if (ok && samples > 1)
            ok = GetSupportedSampleCount(format, samples) == samples;
        _renderable[(format, samples)] = ok;
        return ok;
    }

    /// <summary>The largest sample count up to <paramref name="wanted"/> that the format supports (1 if none).</summary>
    public int GetSupportedSampleCount(GraphicsFormat format, int wanted)
    {
        if (wanted <= 1 || _gl is null || format == GraphicsFormat.None)
            return 1;
        var info = GraphicsFormats.Get(format);
        _gl.GetInternalformat(GLEnum.Texture2DMultisample, info.InternalFormat, GLEnum.Samples, 1, out int max);
        if (_gl.GetError() != GLEnum.NoError || max <= 0)
            max = MaxSamples;
        var count = 1;
        while (count * 2 <= Math.Min(wanted, max))
            count *= 2;
        return count;
    }
}
