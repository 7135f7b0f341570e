using System.Numerics;
using System.Runtime.InteropServices;

namespace Engine.Graphics;

/// <summary>
/// Rendering work recorded now and run later, in order, by <see cref="RenderContext.ExecuteCommandList"/>.
/// Commands are structs in a growing array, and arrays, property blocks and buffer bytes are copied into stores the
/// list keeps, so recording allocates nothing once the list has been used for a frame or two. The caller may change
/// or reuse whatever it passed as soon as the call returns.
/// </summary>
public sealed class CommandList
{
    private Command[] _commands = new Command[64];
    private int _count;
    private float[] _floats = new float[64];
    private int _floatCount;
    private Vector4[] _vectors = new Vector4[16];
    private int _vectorCount;
    private Matrix4x4[] _matrices = new Matrix4x4[16];
    private int _matrixCount;
    private RenderTargetBinding[] _targets = new RenderTargetBinding[8];
    private int _targetCount;
    private byte[] _bytes = new byte[256];
    private int _byteCount;
    private readonly List<MaterialPropertyBlock> _blocks = new();
    private int _blockCount;

    public CommandList(string name = "")
    {
        Name = name ?? string.Empty;
    }

    public string Name { get; set; }

    public int Count => _count;

    /// <summary>Forgets every recorded command; the stores are kept for the next recording.</summary>
    public void Clear()
    {
        Array.Clear(_commands, 0, _count);
        _count = 0;
        _floatCount = _vectorCount = _matrixCount = _targetCount = _byteCount = 0;
        for (var i = 0; i < _blockCount; i++)
            _blocks[i].Clear();
        _blockCount = 0;
    }

    // ---- global values and keywords ----

    public void SetGlobalFloat(int id, float value) => Add(new Command { Kind = CommandKind.GlobalFloat, Id = id, Vector = new Vector4(value, 0, 0, 0) });

    public void SetGlobalFloat(string name, float value) => SetGlobalFloat(Shader.PropertyToId(name), value);

    public void SetGlobalInt(int id, int value) => Add(new Command { Kind = CommandKind.GlobalInt, Id = id, A = value });

    public void SetGlobalInt(string name, int value) => SetGlobalInt(Shader.PropertyToId(name), value);

    public void SetGlobalVector(int id, Vector4 value) => Add(new Command { Kind = CommandKind.GlobalVector, Id = id, Vector = value });

    public void SetGlobalVector(string name, Vector4 value) => SetGlobalVector(Shader.PropertyToId(name), value);

    public void SetGlobalColor(int id, Color value) => Add(new Command { Kind = CommandKind.GlobalColor, Id = id, Vector = value.ToVector4() });

    public void SetGlobalColor(string name, Color value) => SetGlobalColor(Shader.PropertyToId(name), value);

    public void SetGlobalMatrix(int id, in Matrix4x4 value) => Add(new Command { Kind = CommandKind.GlobalMatrix, Id = id, Matrix = value });

    public void SetGlobalMatrix(string name, in Matrix4x4 value) => SetGlobalMatrix(Shader.PropertyToId(name), value);

    public void SetGlobalFloatArray(int id, ReadOnlySpan<float> values) =>
        Add(new Command { Kind = CommandKind.GlobalFloatArray, Id = id, A = Store(ref _floats, ref _floatCount, values), B = values.Length });

    public void SetGlobalFloatArray(string name, ReadOnlySpan<float> values) => SetGlobalFloatArray(Shader.PropertyToId(name), values);

    public void SetGlobalVectorArray(int id, ReadOnlySpan<Vector4> values) =>
        Add(new Command { Kind = CommandKind.GlobalVectorArray, Id = id, A = Store(ref _vectors, ref _vectorCount, values), B = values.Length });

    public void SetGlobalVectorArray(string name, ReadOnlySpan<Vector4> values) => SetGlobalVectorArray(Shader.PropertyToId(name), values);

    public void SetGlobalMatrixArray(int id, ReadOnlySpan<Matrix4x4> values) =>
        Add(new Command { Kind = CommandKind.GlobalMatrixArray, Id = id, A = Store(ref _matrices, ref _matrixCount, values), B = values.Length });

    public void SetGlobalMatrixArray(string name, ReadOnlySpan<Matrix4x4> values) => SetGlobalMatrixArray(Shader.PropertyToId(name), values);

    public void SetGlobalTexture(int id, Texture? texture) => Add(new Command { Kind = CommandKind.GlobalTexture, Id = id, Object = texture });

    public void SetGlobalTexture(string name, Texture? texture) => SetGlobalTexture(Shader.PropertyToId(name), texture);

    /// <summary>Points a global texture at the temporary target got under <paramref name="temporaryNameId"/>.</summary>
    public void SetGlobalTextureToTemporary(int id, int temporaryNameId) =>
        Add(new Command { Kind = CommandKind.GlobalTexture, Id = id, A = temporaryNameId });

    public void SetGlobalBuffer(int id, GraphicsBuffer? buffer) => Add(new Command { Kind = CommandKind.GlobalBuffer, Id = id, Object = buffer });

    public void SetGlobalBuffer(string name, GraphicsBuffer? buffer) => SetGlobalBuffer(Shader.PropertyToId(name), buffer);

    public void EnableKeyword(string keyword) => SetKeyword(keyword, true);

    public void DisableKeyword(string keyword) => SetKeyword(keyword, false);

    public void SetKeyword(string keyword, bool enabled)
    {
        if (!ShaderKeywords.IsValidName(keyword))
            throw new ArgumentException($"'{keyword}' is not a keyword name.", nameof(keyword));
        Add(new Command { Kind = CommandKind.Keyword, Object = keyword, A = enabled ? 1 : 0 });
    }

    // ---- targets, clears, viewport, camera ----

    /// <summary>Draws into a colour target and its own depth (a mip level and slice through the identifier).</summary>
    public void SetRenderTarget(RenderTargetIdentifier color) => SetRenderTarget(color, RenderBufferLoadAction.Load, RenderBufferStoreAction.Store);

    public void SetRenderTarget(RenderTargetIdentifier color, RenderBufferLoadAction load, RenderBufferStoreAction store)
    {
        var at = StoreTarget(new RenderTargetBinding(color, load, store));
        Add(new Command { Kind = CommandKind.RenderTarget, A = at, B = 1, C = -1 });
    }

    public void SetRenderTarget(RenderTargetIdentifier color, RenderTargetIdentifier depth) =>
        SetRenderTargets([new RenderTargetBinding(color)], new RenderTargetBinding(depth));

    /// <summary>Several colour targets, each with its own load and store, and one depth (or none).</summary>
    public void SetRenderTargets(ReadOnlySpan<RenderTargetBinding> colors, RenderTargetBinding depth)
    {
        if (colors.Length is 0 or > 8)
            throw new ArgumentOutOfRangeException(nameof(colors), "One to eight colour targets.");
        var at = _targetCount;
        foreach (var c in colors)
            StoreTarget(c);
        var d = StoreTarget(depth);
        Add(new Command { Kind = CommandKind.RenderTarget, A = at, B = colors.Length, C = d });
    }

    public void ClearRenderTarget(bool clearDepth, bool clearColor, Color color, float depth = 1f) =>
        Add(new Command { Kind = CommandKind.Clear, A = clearDepth ? 1 : 0, B = clearColor ? 1 : 0, Vector = color.ToVector4(), Float = depth });

    /// <summary>Viewport in pixels of the bound target, origin at the bottom-left.</summary>
    public void SetViewport(Rect pixels) => Add(new Command { Kind = CommandKind.Viewport, Vector = new Vector4(pixels.X, pixels.Y, pixels.Width, pixels.Height) });

    /// <summary>Sets the view and projection globals and their products and inverses.</summary>
    public void SetViewProjectionMatrices(in Matrix4x4 view, in Matrix4x4 projection)
    {
        var at = Store(ref _matrices, ref _matrixCount, new ReadOnlySpan<Matrix4x4>(in projection));
        Add(new Command { Kind = CommandKind.ViewProjection, Matrix = view, A = at });
    }

    /// <summary>The camera's built-in values (matrices, position, time, screen and depth parameters) for the bound target.</summary>
    public void ApplyBuiltinCameraUniforms(Camera camera) => Add(new Command { Kind = CommandKind.CameraProperties, Object = camera ?? throw new ArgumentNullException(nameof(camera)) });

    // ---- draws ----

    /// <summary>Vertices made by the shader from gl_VertexID; quads are emulated (the device has none).</summary>
    public void DrawProcedural(in Matrix4x4 matrix, Material material, int pass, MeshTopology topology, int vertexCount, int instanceCount = 1,
        MaterialPropertyBlock? block = null)
    {
        ArgumentNullException.ThrowIfNull(material);
        Add(new Command
        {
            Kind = CommandKind.Procedural,
            Matrix = matrix,
            Object = material,
            A = pass,
            B = (int)topology,
            C = vertexCount,
            D = instanceCount,
            Block = CopyBlock(block),
        });
    }

    public void DrawMesh(Mesh mesh, in Matrix4x4 matrix, Material material, int subMesh = 0, int pass = 0, MaterialPropertyBlock? block = null)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(material);
        Add(new Command { Kind = CommandKind.Mesh, Matrix = matrix, Object = material, Object2 = mesh, A = pass, B = subMesh, Block = CopyBlock(block) });
    }

    /// <summary>One draw of a sub-mesh per matrix (grass and masses); the matrices are copied.</summary>
    public void DrawMeshInstanced(Mesh mesh, int subMesh, Material material, int pass, ReadOnlySpan<Matrix4x4> matrices, MaterialPropertyBlock? block = null)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(material);
        if (matrices.IsEmpty)
            return;
        var at = Store(ref _matrices, ref _matrixCount, matrices);
        Add(new Command { Kind = CommandKind.MeshInstanced, Object = material, Object2 = mesh, A = pass, B = subMesh, C = at, D = matrices.Length, Block = CopyBlock(block) });
    }

    /// <summary>Draws a list made with <see cref="RenderContext.CreateRendererList"/> this frame.</summary>
    public void DrawRendererList(RendererList list) => Add(new Command { Kind = CommandKind.RendererList, A = list.Index, B = list.Frame });

    public void DrawShadowCasters(in ShadowDrawSettings settings)
    {
        var split = settings.SplitData;
        Add(new Command
        {
            Kind = CommandKind.ShadowCasters,
            Object = settings.CullResults,
            A = settings.LightIndex,
            B = settings.UseRenderingLayerMaskTest ? 1 : 0,
            C = split.Directional ? 1 : 0,
            Vector = split.CullingSphere,
            Matrix = new Matrix4x4 { M11 = split.LightForward.X, M12 = split.LightForward.Y, M13 = split.LightForward.Z },
        });
    }

    public void DrawSky(Camera camera) => Add(new Command { Kind = CommandKind.Sky, Object = camera ?? throw new ArgumentNullException(nameof(camera)) });

    // ---- copies ----

    /// <summary>
    /// Copies a texture into a target with one full-screen triangle: through the built-in blit, or a material pass
    /// that reads "_MainTex". A depth texture as the source copies its values (into R32F, say).
    /// </summary>
    public void Blit(Texture? source, RenderTargetIdentifier destination, Material? material = null, int pass = 0) =>
        Add(new Command { Kind = CommandKind.Blit, Object = material, Object2 = source, A = pass, B = StoreTarget(new RenderTargetBinding(destination)) });

    /// <summary>Blits from the temporary target got under <paramref name="sourceNameId"/>.</summary>
    public void BlitFromTemporary(int sourceNameId, RenderTargetIdentifier destination, Material? material = null, int pass = 0) =>
        Add(new Command { Kind = CommandKind.Blit, Object = material, A = pass, B = StoreTarget(new RenderTargetBinding(destination)), C = sourceNameId });

    /// <summary>Resolves a multisampled colour target into a single-sample one of the same size.</summary>
    public void ResolveMsaa(RenderTexture source, RenderTexture destination)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(destination);
        Add(new Command { Kind = CommandKind.Resolve, Object = source, Object2 = destination });
    }

    // ---- temporary targets ----

    /// <summary>
    /// A pooled target under a property id, until <see cref="ReleaseTemporaryRT"/> (or the end of the frame). It is
    /// also set as the global texture of that name.
    /// </summary>
    public void GetTemporaryRT(int nameId, in RenderTextureDescriptor descriptor)
    {
        if (nameId == 0)
            throw new ArgumentException("A temporary target needs a property id.", nameof(nameId));
        Add(new Command { Kind = CommandKind.GetTemporary, Id = nameId, Descriptor = descriptor });
    }

    public void GetTemporaryRT(string name, in RenderTextureDescriptor descriptor) => GetTemporaryRT(Shader.PropertyToId(name), descriptor);

    public void ReleaseTemporaryRT(int nameId) => Add(new Command { Kind = CommandKind.ReleaseTemporary, Id = nameId });

    public void ReleaseTemporaryRT(string name) => ReleaseTemporaryRT(Shader.PropertyToId(name));

    // ---- buffers and compute ----

    /// <summary>Uploads <paramref name="count"/> elements from <paramref name="sourceStart"/> to element <paramref name="destinationStart"/>.</summary>
    public void SetBufferData<T>(GraphicsBuffer buffer, T[] data, int sourceStart, int destinationStart, int count) where T : unmanaged
    {
        ArgumentNullException.ThrowIfNull(buffer);
        ArgumentNullException.ThrowIfNull(data);
        SetBufferData(buffer, data.AsSpan(sourceStart, count), destinationStart);
    }

    public unsafe void SetBufferData<T>(GraphicsBuffer buffer, ReadOnlySpan<T> data, int destinationStart = 0) where T : unmanaged
    {
        ArgumentNullException.ThrowIfNull(buffer);
        var bytes = MemoryMarshal.AsBytes(data);
        var at = Store(ref _bytes, ref _byteCount, bytes);
        Add(new Command { Kind = CommandKind.BufferData, Object = buffer, A = at, B = bytes.Length, C = destinationStart * sizeof(T) });
    }

    public void SetComputeFloat(ComputeShader shader, string name, float value) =>
        Add(new Command { Kind = CommandKind.ComputeFloat, Object = shader, Object2 = name, Vector = new Vector4(value, 0, 0, 0) });

    public void SetComputeInt(ComputeShader shader, string name, int value) =>
        Add(new Command { Kind = CommandKind.ComputeInt, Object = shader, Object2 = name, A = value });

    public void SetComputeVector(ComputeShader shader, string name, Vector4 value) =>
        Add(new Command { Kind = CommandKind.ComputeVector, Object = shader, Object2 = name, Vector = value });

    public void SetComputeMatrix(ComputeShader shader, string name, in Matrix4x4 value) =>
        Add(new Command { Kind = CommandKind.ComputeMatrix, Object = shader, Object2 = name, Matrix = value });

    public void SetComputeTexture(ComputeShader shader, int kernel, string name, Texture texture, int mipLevel = 0) =>
        Add(new Command { Kind = CommandKind.ComputeTexture, Object = shader, Object2 = name, Block = texture, A = kernel, B = mipLevel });

    public void SetComputeBuffer(ComputeShader shader, int kernel, string name, GraphicsBuffer buffer) =>
        Add(new Command { Kind = CommandKind.ComputeBuffer, Object = shader, Object2 = name, Block = buffer, A = kernel });

    /// <summary>Runs a kernel; the draws and reads after it see what it wrote (the device puts the barriers in).</summary>
    public void DispatchCompute(ComputeShader shader, int kernel, int groupsX, int groupsY, int groupsZ)
    {
        ArgumentNullException.ThrowIfNull(shader);
        Add(new Command { Kind = CommandKind.Dispatch, Object = shader, A = kernel, B = groupsX, C = groupsY, D = groupsZ });
    }

    // ---- markers ----

    /// <summary>Opens a named span of work for frame captures; close it with <see cref="EndSample"/>.</summary>
    public void BeginSample(string name) => Add(new Command { Kind = CommandKind.BeginSample, Object = name ?? string.Empty });

    public void EndSample() => Add(new Command { Kind = CommandKind.EndSample });

    // ---- recording ----

    private void Add(in Command c)
    {
        if (_count == _commands.Length)
            Array.Resize(ref _commands, _commands.Length * 2);
        _commands[_count++] = c;
    }

    private static int Store<T>(ref T[] store, ref int used, ReadOnlySpan<T> values)
    {
        var at = used;
        if (used + values.Length > store.Length)
            Array.Resize(ref store, Math.Max(store.Length * 2, used + values.Length));
        values.CopyTo(store.AsSpan(at));
        used += values.Length;
        return at;
    }

    private int StoreTarget(in RenderTargetBinding binding) => Store(ref _targets, ref _targetCount, new ReadOnlySpan<RenderTargetBinding>(in binding));

    private MaterialPropertyBlock? CopyBlock(MaterialPropertyBlock? block)
    {
        if (block is null || block.IsEmpty)
            return null;
        if (_blockCount == _blocks.Count)
            _blocks.Add(new MaterialPropertyBlock());
        var copy = _blocks[_blockCount++];
        copy.Sheet.CopyFromReusing(block.Sheet);
        return copy;
    }

    internal ReadOnlySpan<Command> Commands => _commands.AsSpan(0, _count);

    internal ReadOnlySpan<float> Floats(int at, int count) => _floats.AsSpan(at, count);

    internal ReadOnlySpan<Vector4> Vectors(int at, int count) => _vectors.AsSpan(at, count);

    internal ReadOnlySpan<Matrix4x4> Matrices(int at, int count) => _matrices.AsSpan(at, count);

    internal ReadOnlySpan<RenderTargetBinding> Targets(int at, int count) => _targets.AsSpan(at, count);

    internal ReadOnlySpan<byte> Bytes(int at, int count) => _bytes.AsSpan(at, count);

    internal enum CommandKind : byte
    {
        GlobalFloat, GlobalInt, GlobalVector, GlobalColor, GlobalMatrix, GlobalFloatArray, GlobalVectorArray, GlobalMatrixArray,
        GlobalTexture, GlobalBuffer, Keyword, RenderTarget, Clear, Viewport, ViewProjection, CameraProperties, Procedural, Mesh,
        MeshInstanced, RendererList, ShadowCasters, Sky, Blit, Resolve, GetTemporary, ReleaseTemporary, BufferData, ComputeFloat,
        ComputeInt, ComputeVector, ComputeMatrix, ComputeTexture, ComputeBuffer, Dispatch, BeginSample, EndSample,
    }

    internal struct Command
    {
        public CommandKind Kind;
        public int Id;
        public int A;
        public int B;
        public int C;
        public int D;
        public float Float;
        public Vector4 Vector;
        public Matrix4x4 Matrix;
        public RenderTextureDescriptor Descriptor;
        public object? Object;
        public object? Object2;
        public object? Block;
    }
}
