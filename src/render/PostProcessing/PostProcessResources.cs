
namespace Quillmoor.Rendering;

/// <summary>The post-processing shaders and the film-grain patterns.</summary>
public sealed class PostProcessResources
{
    [Serializable]
    public sealed class ShaderResources
    {
        public Shader? hbaoPS;
        public Shader? bloomPS;
        public Shader? uberPS;
        public Shader? colorGradingLutBakerPS;
        public Shader? gaussianDepthOfFieldPS;
        public Shader? gaussianBlurPS;
    }

    [Serializable]
    public sealed class TextureResources
    {
        /// <summary>Indexed by <see cref="FilmGrainLookup"/> (0 to 9).</summary>
        public Texture?[] filmGrainTex = [];
    }

    public ShaderResources shaders = new();
    public TextureResources textures = new();

    public const string HbaoShaderName = "Vellora RP/HBAO";
    public const string BloomShaderName = "Vellora RP/Bloom";
    public const string UberShaderName = "Vellora RP/Uber";
    public const string LutBakerShaderName = "Vellora RP/ColorGradingLutBaker";
    public const string DepthOfFieldShaderName = "Vellora RP/GaussianDepthOfField";
    public const string GaussianBlurShaderName = "Vellora RP/GaussianBlur";

    private const int GrainSize = 128;

    /// <summary>The resources of the shaders that ship with the pipeline; grain patterns are made on the GPU device given.</summary>
    public static PostProcessResources CreateDefault(GraphicsDevice? device = null)
    {
        VLRenderPipelineResources.RegisterShaders();
        var r = new PostProcessResources();
        r.shaders.hbaoPS = ShaderLibrary.Find(HbaoShaderName);
        r.shaders.bloomPS = ShaderLibrary.Find(BloomShaderName);
        r.shaders.uberPS = ShaderLibrary.Find(UberShaderName);
        r.shaders.colorGradingLutBakerPS = ShaderLibrary.Find(LutBakerShaderName);
        r.shaders.gaussianDepthOfFieldPS = ShaderLibrary.Find(DepthOfFieldShaderName);
        r.shaders.gaussianBlurPS = ShaderLibrary.Find(GaussianBlurShaderName);
        r.textures.filmGrainTex = new Texture?[10];
        r._device = device;
        r._makeGrain = true;
        return r;
    }

    private GraphicsDevice? _device;
    private bool _makeGrain;

    /// <summary>The grain pattern of a type (0 to 9); the shipped patterns are made on first use, on the GPU.</summary>
    public Texture? FilmGrain(FilmGrainLookup type)
    {
        var i = (int)type;
        var g = textures.filmGrainTex;
        if (i < 0 || i >= g.Length)
            return null;
        if (_makeGrain && !g[i].IsAlive())
            g[i] = MakeGrain(i, _device);
        return g[i];
    }

    // Grain patterns: seeded noise, smoothed more for the coarser types so the grain grows from Thin1 to Large02.
    private static Texture2D MakeGrain(int type, GraphicsDevice? device)
    {
        // The engine's generator on a fixed seed, its state put back after, so others' sequences are not disturbed.
        var saved = EngineRandom.State;
        EngineRandom.InitState(1000 + type);
        var n = new float[GrainSize * GrainSize];
        for (var i = 0; i < n.Length; i++)
            n[i] = EngineRandom.Value;
        EngineRandom.State = saved;
        var radius = type switch { < 2 => 0, < 8 => 1, _ => 2 };
        var smooth = radius == 0 ? n : Box(n, radius);
        var pixels = new Color[n.Length];
        for (var i = 0; i < n.Length; i++)
        {
            var v = Math.Clamp(0.5f + (smooth[i] - 0.5f) * (1f + radius * 1.5f), 0f, 1f);
            pixels[i] = new Color(v, v, v, 1f);
        }
        var t = new Texture2D(GrainSize, GrainSize, GraphicsFormat.R8G8B8A8_UNorm, false, device) { Name = "Film Grain " + (FilmGrainLookup)type };
        t.Sampler = SamplerState.LinearRepeat;
        t.SetPixels(pixels);
        t.Apply(false);
        return t;
    }

    private static float[] Box(float[] src, int r)
    {
        var dst = new float[src.Length];
        for (var y = 0; y < GrainSize; y++)
        {
            for (var x = 0; x < GrainSize; x++)
            {
                var sum = 0f;
                for (var dy = -r; dy <= r; dy++)
                    for (var dx = -r; dx <= r; dx++)
                        sum += src[((y + dy) & (GrainSize - 1)) * GrainSize + ((x + dx) & (GrainSize - 1))];
                dst[y * GrainSize + x] = sum / ((2 * r + 1) * (2 * r + 1));
            }
        }
        return dst;
    }

}
