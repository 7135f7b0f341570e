/*
 * Parses compute source into kernels and compiles each kernel lazily, one program per combination
 * of enabled keywords. FromSource builds the object; setters then fill either the shared property
 * sheet or one kernel's own sheet, and nothing reaches the GPU until Dispatch. Dispatch asks
 * Program for the variant that matches the current keywords, applies both sheets, runs the groups
 * and issues the barrier. A source with errors still yields an object, but one without kernels, so
 * IsSupported is false and kernel indexes are rejected.
 */
using System.Numerics;
using Silk.NET.OpenGL;

namespace Engine.Graphics;

/// <summary>
/// Compute kernels from one shader file (@kernel blocks). Values set here are shared by all kernels; textures and
/// buffers can also be set per kernel. A dispatch is followed by the memory barriers that make its writes visible
/// to later draws, dispatches, texture fetches and buffer reads.
/// </summary>
public sealed class ComputeShader : EngineObject
{
    /// <summary>
    /// OpenGL does not order shader image and storage writes against later reads by itself. Each
    /// bit covers one way of consuming the result, for example CommandBarrierBit for indirect
    /// arguments and ElementArrayBarrierBit for indices, so dropping a bit can let that kind of use
    /// see stale data.
    /// </summary>
    internal const MemoryBarrierMask AfterDispatch =
        MemoryBarrierMask.ShaderImageAccessBarrierBit | MemoryBarrierMask.ShaderStorageBarrierBit
        | MemoryBarrierMask.TextureFetchBarrierBit | MemoryBarrierMask.BufferUpdateBarrierBit
        | MemoryBarrierMask.UniformBarrierBit | MemoryBarrierMask.VertexAttribArrayBarrierBit
        | MemoryBarrierMask.ElementArrayBarrierBit | MemoryBarrierMask.CommandBarrierBit
        | MemoryBarrierMask.TextureUpdateBarrierBit | MemoryBarrierMask.PixelBufferBarrierBit
        | MemoryBarrierMask.FramebufferBarrierBit;

    private readonly List<Kernel> _kernels = new();
    private readonly PropertySheet _shared = new();
    /// <summary>
    /// Keywords enabled on this shader alone. Program combines them with the global set, and a
    /// keyword the source does not declare has no effect on the variant.
    /// </summary>
    private readonly HashSet<int> _keywords = new();
    private readonly string[] _declaredKeywords;

    private sealed class Kernel(string name, SourceBlock source)
    {
        public readonly string Name = name;
        public readonly SourceBlock Source = source;
        public readonly PropertySheet Sheet = new();
        public readonly Dictionary<ulong, ShaderProgram> Variants = new();
        /// <summary>
        /// The device that the programs in Variants were compiled on; Program compares it by
        /// reference to decide whether the cache still applies.
        /// </summary>
        public GraphicsDevice? Device;
    }

    private ComputeShader(ShaderDocument doc)
    {
        Name = doc.Name.Length > 0 ? doc.Name : Path.GetFileNameWithoutExtension(doc.Path);
        SourcePath = doc.Path;
        Errors = doc.Errors.ToArray();
        // Program gives each declared keyword one bit of a ulong, hence the limit of 64.
        // Duplicates are removed first so that they do not use up bits, and the array order fixes
        // which bit belongs to which keyword.
        _declaredKeywords = doc.Keywords.Distinct(StringComparer.Ordinal).Take(64).ToArray();
        Common = doc.Common.ToArray();
        // Kernels are taken only from an error-free document.
        if (Errors.Count == 0)
        {
            foreach (var k in doc.Kernels)
                _kernels.Add(new Kernel(k.Name, k.Source!));
        }
    }

    private IReadOnlyList<SourceBlock> Common { get; }

    public static ComputeShader FromSource(string source, string path = "")
    {
        ArgumentNullException.ThrowIfNull(source);
        var doc = ShaderParser.Parse(source, path);
        // This must come before the constructor call, because the constructor copies the error
        // list and skips the kernels when it is not empty.
        if (doc.Passes.Count > 0)
            doc.Errors.Add($"{path}: '{doc.Name}' holds passes; load it as a shader.");
        var cs = new ComputeShader(doc);
        foreach (var e in cs.Errors)
            EngineLog.LogError($"Compute shader '{cs.Name}': {e}");
        return cs;
    }

    public string SourcePath { get; }

    public IReadOnlyList<string> Errors { get; }

    public bool IsSupported => Errors.Count == 0 && _kernels.Count > 0;

    public int KernelCount => _kernels.Count;

    /// <summary>
    /// Replaced only when a compile fails, so it holds the errors of the most recent failed variant
    /// of any kernel.
    /// </summary>
    public IReadOnlyList<ShaderCompileError> LastErrors { get; private set; } = Array.Empty<ShaderCompileError>();

    public bool HasKernel(string name) => _kernels.Any(k => k.Name == name);

    /// <summary>The index of a kernel, or -1 (with an error logged).</summary>
    public int FindKernel(string name)
    {
        // The comparison is case-sensitive and the first match wins. The -1 for an unknown name is
        // not a usable index: CheckKernel throws on it.
        for (var i = 0; i < _kernels.Count; i++)
        {
            if (_kernels[i].Name == name)
                return i;
        }
        EngineLog.LogError($"Compute shader '{Name}' has no kernel '{name}'.");
        return -1;
    }

    public string KernelName(int kernel) => _kernels[CheckKernel(kernel)].Name;

    private int CheckKernel(int kernel)
    {
        // The unsigned casts fold both range checks into one: -1 becomes 4294967295, which is
        // above any count, so negative and too large indexes both throw.
        if ((uint)kernel >= (uint)_kernels.Count)
            throw new ArgumentOutOfRangeException(nameof(kernel), $"Compute shader '{Name}' has kernels 0 to {_kernels.Count - 1}.");
        return kernel;
    }

    public void EnableKeyword(string keyword) => _keywords.Add(ShaderKeywords.Id(keyword));

    /// <summary>
    /// Removes the keyword from this shader's set only; if it is also enabled globally, Program
    /// still compiles with it.
    /// </summary>
    public void DisableKeyword(string keyword) => _keywords.Remove(ShaderKeywords.Id(keyword));

    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(ShaderKeywords.Id(keyword));

    public void SetFloat(string name, float value) => _shared.SetFloat(Shader.PropertyToId(name), value);

    public void SetInt(string name, int value) => _shared.SetInt(Shader.PropertyToId(name), value);

    public void SetVector(string name, Vector4 value) => _shared.SetVector(Shader.PropertyToId(name), value);

    public void SetMatrix(string name, Matrix4x4 value) => _shared.SetMatrix(Shader.PropertyToId(name), value);

    public void SetFloats(string name, ReadOnlySpan<float> values) => _shared.SetFloatArray(Shader.PropertyToId(name), values);

    public void SetVectorArray(string name, ReadOnlySpan<Vector4> values) => _shared.SetVectorArray(Shader.PropertyToId(name), values);

    public void SetMatrixArray(string name, ReadOnlySpan<Matrix4x4> values) => _shared.SetMatrixArray(Shader.PropertyToId(name), values);

    public void SetTexture(string name, Texture? texture) => _shared.SetTexture(Shader.PropertyToId(name), texture);

    public void SetBuffer(string name, GraphicsBuffer? buffer) => _shared.SetBuffer(Shader.PropertyToId(name), buffer);

    /// <summary>A texture (sampled or bound as an image, at <paramref name="mipLevel"/>) for one kernel only.</summary>
    public void SetTexture(int kernel, string name, Texture? texture, int mipLevel = 0)
    {
        var sheet = _kernels[CheckKernel(kernel)].Sheet;
        var id = Shader.PropertyToId(name);
        sheet.SetTexture(id, texture);
        if (mipLevel != 0)
            sheet.SetImageLevel(id, mipLevel);
    }

    public void SetBuffer(int kernel, string name, GraphicsBuffer? buffer) => _kernels[CheckKernel(kernel)].Sheet.SetBuffer(Shader.PropertyToId(name), buffer);

    /// <summary>The work-group size the kernel declares (compiles it if needed); (0, 0, 0) when it does not compile.</summary>
    public (int X, int Y, int Z) GetKernelThreadGroupSizes(int kernel, GraphicsDevice? device = null)
    {
        // Uses the same variant lookup as Dispatch, so the size belongs to the keywords enabled
        // now and may change with them if the source declares its group size conditionally.
        var p = Program(kernel, RequireDevice(device));
        return p.IsValid ? p.LocalSize : (0, 0, 0);
    }

    /// <summary>Runs a kernel over a grid of work groups. False (with the error logged once) when it cannot.</summary>
    public bool Dispatch(int kernel, int groupsX, int groupsY = 1, int groupsZ = 1, GraphicsDevice? device = null)
    {
        var d = RequireDevice(device);
        if (!d.Caps.SupportsComputeShaders)
        {
            EngineLog.LogError($"Compute shader '{Name}': the device has no compute shaders.");
            return false;
        }
        // Empty or negative grids end here without a log entry, before the kernel is looked up or
        // compiled. The check also keeps the uint casts below from turning a negative count into a
        // huge one.
        if (groupsX <= 0 || groupsY <= 0 || groupsZ <= 0)
            return false;
        var p = Program(kernel, d);
        if (!p.IsValid)
            return false;
        // DispatchCompute runs whichever program is current, so the variant has to be bound first.
        // Program has already range-checked the index used on the next line.
        d.State.UseProgram(p.Handle);
        p.Apply(_shared, _kernels[kernel].Sheet);
        d.Gl.DispatchCompute((uint)groupsX, (uint)groupsY, (uint)groupsZ);
        // Must follow the dispatch, since a barrier orders only the writes issued before it.
        d.Gl.MemoryBarrier(AfterDispatch);
        d.Stats.Dispatches++;
        return true;
    }

    private static GraphicsDevice RequireDevice(GraphicsDevice? device) =>
        device ?? GraphicsDevice.Current ?? throw new InvalidOperationException("No graphics device: create a GraphicsDevice first.");

    /// <summary>
    /// Finds or compiles the kernel's program for the current keywords. The result may be invalid,
    /// so callers test IsValid.
    /// </summary>
    private ShaderProgram Program(int kernel, GraphicsDevice device)
    {
        var k = _kernels[CheckKernel(kernel)];
        // Program handles belong to one device, so a change of device empties this kernel's cache
        // and each variant is compiled again on demand.
        if (!ReferenceEquals(k.Device, device))
        {
            k.Variants.Clear();
            k.Device = device;
        }
        // Bit i stands for declared keyword i. With A, B and C declared and A and C enabled, the
        // key is 1 + 4 = 5 and the defines are A and C. Walking the declared array, not the sets,
        // keeps the same combination on the same key whatever order keywords were enabled in.
        ulong key = 0;
        var defines = new List<string>();
        for (var i = 0; i < _declaredKeywords.Length; i++)
        {
            var id = ShaderKeywords.Id(_declaredKeywords[i]);
            if (_keywords.Contains(id) || ShaderGlobals.Keywords.Contains(id))
            {
                key |= 1UL << i;
                defines.Add(_declaredKeywords[i]);
            }
        }
        if (k.Variants.TryGetValue(key, out var program))
            return program;
        var source = ShaderCompiler.BuildSource(ShaderStage.Compute, defines, [.. Common, k.Source]);
        program = ShaderCompiler.Compile(device, null, Name, k.Name, [(ShaderStage.Compute, source)], string.Join(' ', defines));
        if (!program.IsValid)
        {
            LastErrors = program.Errors;
            // The compiler is given the kernel name in the place of a pass name, so the message is
            // reworded before it is logged.
            foreach (var e in program.Errors)
                EngineLog.LogError(e.ToString().Replace(", pass '", ", kernel '", StringComparison.Ordinal));
        }
        // Failed programs are cached too; otherwise each dispatch would compile the same broken
        // variant and log its errors again.
        k.Variants[key] = program;
        return program;
    }

    protected internal override void OnDestroyed()
    {
        foreach (var k in _kernels)
        {
            foreach (var p in k.Variants.Values)
                p.Delete();
            k.Variants.Clear();
        }
    }
}
