namespace Engine.Graphics;

/// <summary>
/// One pass of a shader: its tag, render state, the keywords it reacts to and its GLSL. Variants are compiled on
/// first use, one per set of enabled keywords, and kept.
/// </summary>
public sealed class ShaderPass
{
    // Bits 0 and 1 of a variant key are the built-in keywords every pass has; declared keywords follow.
    private const int BuiltinBits = 2;
    private const int MaxKeywords = 64 - BuiltinBits;

    private readonly IReadOnlyList<SourceBlock> _common;
    private readonly SourceBlock _vertex;
    private readonly SourceBlock _fragment;
    private readonly string[] _keywords;
    private readonly int[] _keywordIds;
    private readonly Dictionary<ulong, ShaderProgram> _variants = new();
    private GraphicsDevice? _device;

    internal ShaderPass(Shader shader, int index, ShaderDocument.PassDocument doc, IReadOnlyList<string> shaderKeywords, IReadOnlyList<SourceBlock> shaderCommon)
    {
        Shader = shader;
        Index = index;
        Name = doc.Name;
        Tag = new ShaderTagId(string.IsNullOrEmpty(doc.Tag) ? ShaderTagId.SRPDefaultUnlit.Name : doc.Tag);
        State = doc.State;
        var keywords = shaderKeywords.Concat(doc.Keywords).Distinct(StringComparer.Ordinal)
            .Where(k => k != ShaderKeywords.Instancing && k != ShaderKeywords.LinearToSrgb).ToList();
        if (keywords.Count > MaxKeywords)
        {
            EngineLog.LogError($"Shader '{shader.Name}', pass '{Name}': more than {MaxKeywords} keywords; the rest are ignored.");
            keywords = keywords.Take(MaxKeywords).ToList();
        }
        _keywords = keywords.ToArray();
        _keywordIds = _keywords.Select(ShaderKeywords.Id).ToArray();
        _common = shaderCommon.Concat(doc.Common).ToArray();
        _vertex = doc.Vertex ?? new SourceBlock(doc.Line, string.Empty);
        _fragment = doc.Fragment ?? new SourceBlock(doc.Line, string.Empty);
        ReadsLightProbes = _vertex.Text.Contains(ShaderProgram.ProbeUniformName, StringComparison.Ordinal)
            || _fragment.Text.Contains(ShaderProgram.ProbeUniformName, StringComparison.Ordinal)
            || _common.Any(c => c.Text.Contains(ShaderProgram.ProbeUniformName, StringComparison.Ordinal));
        ReadsBakedLighting = _vertex.Text.Contains(ShaderProgram.BakeFlagsName, StringComparison.Ordinal)
            || _fragment.Text.Contains(ShaderProgram.BakeFlagsName, StringComparison.Ordinal)
            || _common.Any(c => c.Text.Contains(ShaderProgram.BakeFlagsName, StringComparison.Ordinal));
    }

    /// <summary>
    /// The pass reads the object's lightmap and reflection probe (it declares the bake flags): draws of renderers
    /// with either go out one by one, each with its own.
    /// </summary>
    public bool ReadsBakedLighting { get; }

    /// <summary>The pass declares the per-object probe light: its draws of probe-lit renderers go out one by one, each with its own.</summary>
    public bool ReadsLightProbes { get; }

    public Shader Shader { get; }

    public int Index { get; }

    public string Name { get; }

    /// <summary>The pass tag; "SRPDefaultUnlit" when the file gave none.</summary>
    public ShaderTagId Tag { get; }

    public RenderState State { get; }

    /// <summary>Keywords that select variants of this pass (besides the built-in ones).</summary>
    public IReadOnlyList<string> Keywords => _keywords;

    public int VariantCount => _variants.Count;

    /// <summary>Errors of the last variant that failed, if any.</summary>
    public IReadOnlyList<ShaderCompileError> LastErrors { get; private set; } = Array.Empty<ShaderCompileError>();

    internal ulong VariantKey(HashSet<int>? materialKeywords, bool instanced)
    {
        var globals = ShaderGlobals.Keywords;
        ulong key = 0;
        if (instanced)
            key |= 1;
        if (globals.Contains(ShaderKeywords.LinearToSrgbId))
            key |= 2;
        for (var i = 0; i < _keywordIds.Length; i++)
        {
            var id = _keywordIds[i];
            if (globals.Contains(id) || (materialKeywords is not null && materialKeywords.Contains(id)))
                key |= 1UL << (i + BuiltinBits);
        }
        return key;
    }

    private List<string> Defines(ulong key)
    {
        var list = new List<string>();
        if ((key & 1) != 0)
            list.Add(ShaderKeywords.Instancing);
        if ((key & 2) != 0)
            list.Add(ShaderKeywords.LinearToSrgb);
        for (var i = 0; i < _keywords.Length; i++)
        {
            if ((key & (1UL << (i + BuiltinBits))) != 0)
                list.Add(_keywords[i]);
        }
        return list;
    }

    internal ShaderProgram GetProgram(GraphicsDevice device, ulong key)
    {
        if (!ReferenceEquals(_device, device))
        {
            _variants.Clear();
            _device = device;
        }
        if (_variants.TryGetValue(key, out var program))
            return program;
        var defines = Defines(key);
        var keywords = string.Join(' ', defines);
        var stages = new List<(ShaderStage, string)>
        {
            (ShaderStage.Vertex, ShaderCompiler.BuildSource(ShaderStage.Vertex, defines, [.. _common, _vertex])),
            (ShaderStage.Fragment, ShaderCompiler.BuildSource(ShaderStage.Fragment, defines, [.. _common, _fragment])),
        };
        program = ShaderCompiler.Compile(device, Shader, Shader.Name, Name, stages, keywords);
        if (!program.IsValid)
        {
            LastErrors = program.Errors;
            foreach (var e in program.Errors)
                EngineLog.LogError(e.ToString());
        }
        _variants[key] = program;
        return program;
    }

    /// <summary>Compiles the variant for these keywords now, so the first draw does not stall. True when it works.</summary>
    public bool Compile(GraphicsDevice device, IEnumerable<string>? keywords = null, bool instanced = false)
    {
        ArgumentNullException.ThrowIfNull(device);
        HashSet<int>? set = keywords is null ? null : new HashSet<int>(keywords.Select(ShaderKeywords.Id));
        return GetProgram(device, VariantKey(set, instanced)).IsValid;
    }

    internal void DeleteVariants()
    {
        foreach (var p in _variants.Values)
            p.Delete();
        _variants.Clear();
    }

    public override string ToString() => $"{Shader.Name}/{Name} ({Tag.Name})";
}
