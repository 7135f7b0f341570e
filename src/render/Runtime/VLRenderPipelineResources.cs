using System.Reflection;
using Engine;
using Engine.Graphics;

namespace Quillmoor.Rendering;

/// <summary>The shaders of the pipeline's own full-screen and utility passes, and its lookup texture.</summary>
public sealed class VLRenderPipelineResources
{
    [Serializable]
    public sealed class ShaderResources
    {
        public Shader? blitPS;
        public Shader? rtClearPS;
        public Shader? copyDepthPS;
        public ComputeShader? clusterCullCS;
        public Shader? distortionPS;
        public Shader? materialErrorPS;
    }

    [Serializable]
    public sealed class MaterialResources
    {
    }

    [Serializable]
    public sealed class TextureResources
    {
        public Texture? pbr3lut;
    }

    public ShaderResources shaders = new();
    public MaterialResources materials = new();
    public TextureResources textures = new();

    public const string BlitShaderName = "Vellora RP/Blit";
    public const string RTClearShaderName = "Vellora RP/RTClear";
    public const string CopyDepthShaderName = "Vellora RP/CopyDepth";
    public const string DistortionShaderName = "Vellora RP/DistortionBlit";
    public const string MaterialErrorShaderName = "Vellora RP/MaterialError";

    private static bool s_loaded;

    /// <summary>
    /// Registers the pipeline's shaders (the lit and unlit forward shaders and the sky too) with the shader library;
    /// once per process, later calls do nothing.
    /// </summary>
    public static void RegisterShaders()
    {
        if (s_loaded && ShaderLibrary.Find(BlitShaderName) is not null)
            return;
        var assembly = typeof(VLRenderPipelineResources).Assembly;
        foreach (var name in assembly.GetManifestResourceNames())
        {
            if (!name.StartsWith("RenderShaders/", StringComparison.Ordinal) || !name.EndsWith(".shader", StringComparison.Ordinal))
                continue;
            using var stream = assembly.GetManifestResourceStream(name)!;
            using var reader = new StreamReader(stream);
            var shader = Shader.FromSource(reader.ReadToEnd(), name);
            ShaderLibrary.Add(shader);
        }
        s_loaded = true;
    }

    /// <summary>The resources made from the shaders that ship with the pipeline.</summary>
    public static VLRenderPipelineResources CreateDefault()
    {
        RegisterShaders();
        var r = new VLRenderPipelineResources();
        r.shaders.blitPS = ShaderLibrary.Find(BlitShaderName);
        r.shaders.rtClearPS = ShaderLibrary.Find(RTClearShaderName);
        r.shaders.copyDepthPS = ShaderLibrary.Find(CopyDepthShaderName);
        r.shaders.distortionPS = ShaderLibrary.Find(DistortionShaderName);
        r.shaders.materialErrorPS = ShaderLibrary.Find(MaterialErrorShaderName);
        r.shaders.clusterCullCS = LoadClusterCull();
        r._generateLut = true;
        return r;
    }

    private bool _generateLut;

    /// <summary>
    /// The PBR lookup texture; the shipped resources make theirs (<see cref="PbrLookupTexture"/>) on the current
    /// device the first time it is asked for, and again after that device is gone.
    /// </summary>
    public Texture? Pbr3Lut
    {
        get
        {
            var lut = textures.pbr3lut;
            if (_generateLut && (!lut.IsAlive() || lut!.Device.IsDisposed) && GraphicsDevice.Current is { IsDisposed: false } device)
                textures.pbr3lut = PbrLookupTexture.Create(device);
            return textures.pbr3lut;
        }
    }

    private static ComputeShader? s_clusterCull;

    /// <summary>The cluster-culling kernels, parsed once per process.</summary>
    public static ComputeShader LoadClusterCull()
    {
        if (s_clusterCull.IsAlive())
            return s_clusterCull;
        using var stream = Assembly.GetManifestResourceStream("RenderShaders/ClusterCull.compute")!;
        using var reader = new StreamReader(stream);
        return s_clusterCull = ComputeShader.FromSource(reader.ReadToEnd(), "ClusterCull.compute");
    }

    internal static Assembly Assembly => typeof(VLRenderPipelineResources).Assembly;
}
