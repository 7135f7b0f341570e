namespace Engine.Graphics;

/// <summary>
/// A frame declared first and run second. Passes say in a setup step what they read, write and draw into; then
/// <see cref="ExecuteRecorded"/> culls the passes whose outputs nobody reads (unless never culled), takes textures
/// and buffers from a pool only for the passes that survive, binds each pass's attachments, runs its render function
/// into the command list and executes that. A declared resource no surviving pass uses is never allocated. Pass
/// data objects, passes and physical resources are pooled, so a warm frame allocates nothing.
/// </summary>
public sealed class RenderGraph
{
    private const int KeepBufferFrames = 3;

    internal struct Resource
    {
        public bool IsBuffer;
        public bool Imported;
        public RenderTargetIdentifier ImportedTarget;
        public GraphicsBuffer? ImportedBuffer;
        public TextureDescription Description;
        public int Count;
        public int Stride;
        public bool Structured;
        public string? Name;
        public int TransientPass;
        public int FirstUse;
        public int LastUse;
        public bool Needed;
        public bool Allocated;
        public RenderTexture? Texture;
        public GraphicsBuffer? Buffer;

        public readonly bool IsBackBuffer => Imported && !IsBuffer && ImportedTarget.IsScreen;
    }

    private Resource[] _resources = new Resource[32];
    private int _resourceCount;
    private readonly List<RenderGraphPass> _passes = new();
    private readonly List<RenderGraphPass> _lastPasses = new();
    private readonly bool[] _lastCulled = new bool[256];
    private readonly PassContext _passContext;
    private readonly Dictionary<(int Count, int Stride, bool Structured), Stack<(GraphicsBuffer Buffer, long Frame)>> _bufferPool = new();
    private readonly RenderTargetBinding[] _colorBindings = new RenderTargetBinding[8];
    private readonly List<TempArrays> _tempUsed = new();
    private RenderContext? _context;
    private CommandList? _commands;
    private bool _recording;
    private long _frame;

    public RenderGraph(string name)
    {
        Name = name ?? string.Empty;
        _passContext = new PassContext(this);
    }

    public string Name { get; }

    public bool IsRecording => _recording;

    /// <summary>The reference size of passes that size themselves relative to the camera; kept, never used here.</summary>
    public (int Width, int Height) ReferenceSize { get; set; }

    // ---- what the last execution did (read by tests and debug views) ----

    public int ExecutedPassCount { get; private set; }

    public int CulledPassCount { get; private set; }

    /// <summary>Physical textures and buffers the last execution took from the pool (or created).</summary>
    public int AllocatedResourceCount { get; private set; }

    /// <summary>Whether the pass of that name was culled in the last execution (false when there was none).</summary>
    public bool WasPassCulled(string name)
    {
        for (var i = 0; i < _lastPasses.Count; i++)
        {
            if (_lastPasses[i].Name == name)
                return _lastCulled[Math.Min(i, _lastCulled.Length - 1)];
        }
        return false;
    }

    /// <summary>Whether a texture of the last recording got a physical texture when it ran.</summary>
    public bool WasAllocated(TextureHandle handle) => handle.IsValid && handle.Index < _resourceCount && _resources[handle.Index].Allocated;

    // ---- recording ----

    public void BeginRecording(int frameIndex, RenderContext context, CommandList commands)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(commands);
        if (_recording)
            throw new InvalidOperationException($"Render graph '{Name}' is already recording; execute it first.");
        _frame = frameIndex;
        _context = context;
        _commands = commands;
        _recording = true;
        ReturnLastPasses();
        Array.Clear(_resources, 0, _resourceCount);
        _resourceCount = 0;
    }

    /// <summary>The camera's target or the screen. The screen can only be written as the one colour attachment.</summary>
    public TextureHandle ImportBackBuffer(RenderTargetIdentifier target)
    {
        CheckRecording();
        return AddResource(new Resource { Imported = true, ImportedTarget = target, Name = "Back Buffer", TransientPass = -1 });
    }

    /// <summary>A texture that lives outside the graph (kept across frames by its owner).</summary>
    public TextureHandle ImportTexture(RenderTexture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        CheckRecording();
        return AddResource(new Resource { Imported = true, ImportedTarget = new RenderTargetIdentifier(texture), Texture = texture, Name = texture.Name, TransientPass = -1 });
    }

    public TextureHandle CreateTexture(in TextureDescription description)
    {
        CheckRecording();
        return AddResource(new Resource { Description = description, Name = description.Name, TransientPass = -1 });
    }

    public TextureDescription Describe(TextureHandle handle)
    {
        ref var r = ref Get(handle.Index, false);
        if (r.Imported && r.ImportedTarget.Texture is { } t)
            return new TextureDescription(t.Width, t.Height) { Slices = t.Depth, Dimension = t.Dimension, ColorFormat = t.HasColor ? t.ColorFormat : GraphicsFormat.None, Name = t.Name };
        return r.Description;
    }

    public BufferHandle CreateBuffer(int count, int stride, bool structured = true, string? name = null)
    {
        CheckRecording();
        if (count <= 0 || stride <= 0)
            throw new ArgumentOutOfRangeException(nameof(count), "A buffer needs a positive count and stride.");
        var i = AddResource(new Resource { IsBuffer = true, Count = count, Stride = stride, Structured = structured, Name = name, TransientPass = -1 });
        return new BufferHandle(i.Index);
    }

    public BufferHandle ImportBuffer(GraphicsBuffer buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        CheckRecording();
        var i = AddResource(new Resource { IsBuffer = true, Imported = true, ImportedBuffer = buffer, Buffer = buffer, Name = buffer.Name, TransientPass = -1 });
        return new BufferHandle(i.Index);
    }

    /// <summary>Declares a pass; its data object comes from a pool (it keeps whatever the last user left in it).</summary>
    public PassBuilder<TData> AddPass<TData>(string name, out TData data) where TData : class, new()
    {
        CheckRecording();
        var pass = RenderGraphPass<TData>.Rent();
        pass.Reset(name ?? string.Empty, _passes.Count);
        _passes.Add(pass);
        data = pass.Data;
        return new PassBuilder<TData>(this, pass);
    }

    // ---- execution ----

    /// <summary>Culls, allocates, binds and runs the recorded passes in order, then ends the recording.</summary>
    public void ExecuteRecorded()
    {
        CheckRecording();
        var context = _context!;
        var cmd = _commands!;
        var executed = 0;
        var allocated = 0;
        try
        {
            Compile();
            for (var p = 0; p < _passes.Count; p++)
            {
                var pass = _passes[p];
                if (pass.Culled)
                    continue;
                allocated += Allocate(p);
                context.Device.PassTimer.Begin(pass.Name);
                cmd.BeginSample(pass.Name);
                BindAttachments(pass, cmd);
                _passContext.Begin(context, cmd);
                pass.Execute(_passContext);
                cmd.EndSample();
                context.ExecuteCommandList(cmd);
                context.Device.PassTimer.End();
                cmd.Clear();
                ReturnTempArrays();
                Release(p);
                executed++;
            }
        }
        finally
        {
            // Whatever a pass threw, the recording ends and the pooled resources go back.
            context.Device.PassTimer.End();
            cmd.Clear();
            ReturnTempArrays();
            for (var i = 0; i < _resourceCount; i++)
                ReleaseResource(ref _resources[i]);
            ExecutedPassCount = executed;
            CulledPassCount = 0;
            foreach (var pass in _passes)
                CulledPassCount += pass.Culled ? 1 : 0;
            AllocatedResourceCount = allocated;
            _lastPasses.Clear();
            for (var i = 0; i < _passes.Count; i++)
            {
                _lastPasses.Add(_passes[i]);
                if (i < _lastCulled.Length)
                    _lastCulled[i] = _passes[i].Culled;
            }
            _passes.Clear();
            _recording = false;
            _context = null;
            _commands = null;
        }
    }

    /// <summary>Once per frame after every camera: frees pooled buffers nobody took for a few frames.</summary>
    public void EndFrame()
    {
        foreach (var stack in _bufferPool.Values)
        {
            if (stack.Count > 0 && _frame - stack.Peek().Frame > KeepBufferFrames)
            {
                while (stack.Count > 0)
                    stack.Pop().Buffer.Dispose();
            }
        }
    }

    /// <summary>Frees everything the graph holds (when its pipeline is disposed).</summary>
    public void Cleanup()
    {
        ReturnLastPasses();
        foreach (var stack in _bufferPool.Values)
        {
            while (stack.Count > 0)
                stack.Pop().Buffer.Dispose();
        }
        _bufferPool.Clear();
        _recording = false;
    }

    private void Compile()
    {
        for (var i = 0; i < _resourceCount; i++)
        {
            ref var r = ref _resources[i];
            r.Needed = false;
            r.FirstUse = int.MaxValue;
            r.LastUse = -1;
        }
        // Backwards: a pass lives when it is never culled, writes something imported, or writes what a living later
        // pass reads. Attachments count as read and written, since they load what was drawn before.
        for (var p = _passes.Count - 1; p >= 0; p--)
        {
            var pass = _passes[p];
            var alive = pass.NeverCull;
            foreach (var w in pass.Writes)
            {
                ref var r = ref _resources[w];
                alive |= r.Imported || r.Needed;
            }
            pass.Culled = !alive;
            if (!alive)
                continue;
            foreach (var w in pass.Writes)
                _resources[w].Needed = false;
            foreach (var rd in pass.Reads)
                _resources[rd].Needed = true;
        }
        for (var p = 0; p < _passes.Count; p++)
        {
            var pass = _passes[p];
            if (pass.Culled)
                continue;
            foreach (var i in pass.Reads)
                Touch(i, p);
            foreach (var i in pass.Writes)
                Touch(i, p);
        }
    }

    private void Touch(int index, int pass)
    {
        ref var r = ref _resources[index];
        r.FirstUse = Math.Min(r.FirstUse, pass);
        r.LastUse = Math.Max(r.LastUse, pass);
    }

    private int Allocate(int pass)
    {
        var n = 0;
        for (var i = 0; i < _resourceCount; i++)
        {
            ref var r = ref _resources[i];
            if (r.Imported || r.FirstUse != pass || r.Allocated)
                continue;
            r.Allocated = true;
            n++;
            if (r.IsBuffer)
            {
                r.Buffer = RentBuffer(r.Count, r.Stride, r.Structured);
                if (r.Name is not null)
                    r.Buffer.Name = r.Name;
                continue;
            }
            var d = r.Description;
            var rt = RenderTexture.GetTemporary(d.ToDescriptor(), _context!.Device);
            rt.FilterMode = d.Filter;
            rt.WrapMode = d.Wrap;
            if (d.IsShadowMap)
                rt.Sampler = rt.Sampler with { Compare = CompareFunction.LessEqual };
            r.Texture = rt;
            if (d.ClearBuffer)
            {
                var device = _context.Device;
                if (rt.HasColor)
                {
                    device.SetRenderTarget(new RenderTargetIdentifier(rt), RenderTargetIdentifier.None);
                    device.ClearRenderTarget(false, true, d.ClearColor);
                }
                else
                {
                    device.SetRenderTarget(RenderTargetIdentifier.None, new RenderTargetIdentifier(rt));
                    device.ClearRenderTarget(true, false, default);
                }
            }
        }
        return n;
    }

    private void Release(int pass)
    {
        for (var i = 0; i < _resourceCount; i++)
        {
            ref var r = ref _resources[i];
            if (r.LastUse == pass)
                ReleaseResource(ref r);
        }
    }

    private void ReleaseResource(ref Resource r)
    {
        if (r.Imported)
            return;
        if (r.Texture is { } t)
        {
            RenderTexture.ReleaseTemporary(t);
            r.Texture = null;
        }
        if (r.Buffer is { } b)
        {
            if (!_bufferPool.TryGetValue((r.Count, r.Stride, r.Structured), out var stack))
                _bufferPool[(r.Count, r.Stride, r.Structured)] = stack = new();
            stack.Push((b, _frame));
            r.Buffer = null;
        }
    }

    private GraphicsBuffer RentBuffer(int count, int stride, bool structured)
    {
        if (_bufferPool.TryGetValue((count, stride, structured), out var stack) && stack.Count > 0)
            return stack.Pop().Buffer;
        return new GraphicsBuffer(structured ? GraphicsBufferTarget.Structured : GraphicsBufferTarget.Constant, count, stride, _context!.Device);
    }

    private void BindAttachments(RenderGraphPass pass, CommandList cmd)
    {
        var colors = 0;
        for (var i = 0; i < pass.ColorAttachments.Length; i++)
        {
            if (pass.ColorAttachments[i] >= 0)
                colors = i + 1;
        }
        if (colors == 0 && pass.DepthAttachment < 0)
            return;
        for (var i = 0; i < colors; i++)
        {
            var index = pass.ColorAttachments[i];
            _colorBindings[i] = index < 0 ? RenderTargetBinding.None : new RenderTargetBinding(TargetOf(index));
        }
        var depth = pass.DepthAttachment >= 0 ? new RenderTargetBinding(TargetOf(pass.DepthAttachment)) : RenderTargetBinding.None;
        if (colors == 0)
        {
            cmd.SetRenderTarget(RenderTargetIdentifier.None, depth.Target);
            return;
        }
        cmd.SetRenderTargets(_colorBindings.AsSpan(0, colors), depth);
    }

    internal RenderTargetIdentifier TargetOf(int index)
    {
        ref var r = ref _resources[index];
        if (r.Imported)
            return r.ImportedTarget;
        return r.Texture is { } t ? new RenderTargetIdentifier(t) : RenderTargetIdentifier.None;
    }

    internal RenderTexture? TextureOf(int index) => _resources[index].Imported ? _resources[index].ImportedTarget.Texture : _resources[index].Texture;

    internal GraphicsBuffer? BufferOf(int index) => _resources[index].Buffer;

    internal TempArrays Temp<T>() where T : struct
    {
        var pool = TempArrays<T>.Instance;
        if (!_tempUsed.Contains(pool))
            _tempUsed.Add(pool);
        return pool;
    }

    private void ReturnTempArrays()
    {
        foreach (var t in _tempUsed)
            t.ReturnAll();
        _tempUsed.Clear();
    }

    private void ReturnLastPasses()
    {
        // Backwards, so that the same declarations next frame get the same pass objects and data back.
        for (var i = _lastPasses.Count - 1; i >= 0; i--)
            _lastPasses[i].Return();
        _lastPasses.Clear();
    }

    // ---- declarations from builders ----

    internal ref Resource Get(int index, bool buffer)
    {
        if ((uint)index >= (uint)_resourceCount)
            throw new ArgumentException($"Handle {index} does not belong to this recording of render graph '{Name}'.");
        ref var r = ref _resources[index];
        if (r.IsBuffer != buffer)
            throw new ArgumentException($"Handle {index} is a {(r.IsBuffer ? "buffer" : "texture")}.");
        return ref r;
    }

    internal TextureHandle AddResource(in Resource r)
    {
        if (_resourceCount == _resources.Length)
            Array.Resize(ref _resources, _resources.Length * 2);
        _resources[_resourceCount] = r;
        return new TextureHandle(_resourceCount++);
    }

    private void CheckRecording()
    {
        if (!_recording)
            throw new InvalidOperationException($"Render graph '{Name}' is not recording; call BeginRecording first.");
    }
}
