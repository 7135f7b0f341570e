/*
 * Turns meshes, materials and target identifiers into GL calls on one context. A frame goes from
 * BeginFrame through binding a target, clearing and drawing to EndFrame. The material draws check
 * their input, let PreparePass choose program and state, set the per-draw values, bind a vertex
 * array and issue the call. Framebuffers, samplers and default textures are made on first use and
 * cached by value. The bound-target fields and the instance buffer with its generation number are
 * shared between methods, so the order of calls matters.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Silk.NET.OpenGL;

namespace Engine.Graphics;

/// <summary>
/// The GPU: an OpenGL 4.5 core context seen through a state cache. It owns the GL names of textures, buffers, vertex
/// arrays and framebuffers and frees them; it binds render targets, applies pass state and issues draws and
/// dispatches. Main thread only (the thread whose context is current).
/// </summary>
public sealed class GraphicsDevice : IDisposable
{
    /// <summary>
    /// Smallest size of the instance buffer: 1 MiB, room for 16384 matrices of 64 bytes.
    /// </summary>
    private const int InitialInstanceBytes = 1 << 20;

    /// <summary>
    /// Keyed by value, so textures with equal sampler settings share one GL sampler. Entries stay
    /// until Dispose.
    /// </summary>
    private readonly Dictionary<SamplerState, uint> _samplers = new();
    /// <summary>
    /// Keyed by the GL names of the attachments. GL may hand out a deleted name again, so
    /// DeleteTexture has to remove the entries that use a texture, or a new texture could match an
    /// old framebuffer.
    /// </summary>
    private readonly Dictionary<FramebufferKey, uint> _framebuffers = new();
    private readonly Dictionary<(GLEnum Target, string Name), Texture> _defaults = new();
    private readonly HashSet<string> _warnings = new(StringComparer.Ordinal);
    private readonly MaterialPropertyBlock _blitBlock = new();
    /// <summary>
    /// Vertex array without attributes for DrawProcedural: a core context refuses to draw with none
    /// bound, even when the shader reads no vertex data.
    /// </summary>
    private uint _emptyVao;
    private uint _quadIndexBuffer;
    private int _quadIndexCount;
    private uint _instanceBuffer;
    private int _instanceCapacity;
    /// <summary>
    /// First free byte after the last upload; UploadInstances aligns it upwards for the next one.
    /// </summary>
    private int _instanceOffset;
    /// <summary>
    /// Goes up whenever the instance buffer's store is specified anew. An offset saved earlier is
    /// valid only while the generation saved with it equals this one.
    /// </summary>
    private int _instanceGeneration;
    /// <summary>
    /// This and the next three fields describe the last upload of the instanced-draw queue: its
    /// frame, matrix count, generation and first byte. Starting at -1 keeps frame 0 from looking
    /// uploaded already.
    /// </summary>
    private int _queueFrame = -1;
    private int _queueCount;
    private int _queueGeneration;
    private nint _queueBase;
    private Material? _errorMaterial;
    private Material? _blitMaterial;
    /// <summary>
    /// Indexed by colour attachment, with null for unused slots. BindScreen leaves the entries of
    /// the previous target in place, so the clears test CurrentTargetIsScreen before they use one.
    /// </summary>
    private RenderTexture?[] _boundColor = new RenderTexture?[8];
    private RenderTexture? _boundDepth;
    /// <summary>
    /// Keeps the callback delegate reachable: the driver holds just a native pointer, which does
    /// not stop the garbage collector from freeing it.
    /// </summary>
    private DebugProc? _debugProc;

    public GraphicsDevice(GL gl)
    {
        Gl = gl ?? throw new ArgumentNullException(nameof(gl));
        Caps = new DeviceCaps(gl) { Owner = this };
        State = new StateCache(gl);
        TemporaryTargets = new TemporaryTargetPool(this);
        PassTimer = new PassTimer(gl);
        // Pixel rows are tightly packed in memory. With GL's default alignment of 4, a row of
        // three RGB8 pixels would be taken as 12 bytes instead of 9.
        gl.PixelStore(PixelStoreParameter.UnpackAlignment, 1);
        gl.PixelStore(PixelStoreParameter.PackAlignment, 1);
        // Left-handed space with clockwise front faces (see Primitives).
        gl.FrontFace(FrontFaceDirection.CW);
        gl.Enable(EnableCap.TextureCubeMapSeamless);
        // Can stay on for good: GL encodes on write just for attachments with an sRGB format and
        // leaves the others as they are.
        gl.Enable(EnableCap.FramebufferSrgb);
        // Constant values for attributes 3, 1 and 2, which the shader receives when a vertex array
        // does not enable them. GL's own default would be (0, 0, 0, 1).
        gl.VertexAttrib4(3, 1f, 1f, 1f, 1f);
        gl.VertexAttrib3(1, 0f, 1f, 0f);
        gl.VertexAttrib4(2, 1f, 0f, 0f, 1f);
        ScreenIsSrgb = QueryScreenSrgb();
        _emptyVao = gl.CreateVertexArray();
        State.Invalidate();
        State.Apply(RenderState.Default);
        // Drains errors left by the setup and capability queries, so that later GetError checks
        // report their own calls. GL can hold several error flags at once, hence the loop.
        while (gl.GetError() != GLEnum.NoError)
        {
        }
        Current = this;
    }

    /// <summary>The device made last and not yet disposed; resources made without a device use it.</summary>
    public static GraphicsDevice? Current { get; private set; }

    public GL Gl { get; }

    public DeviceCaps Caps { get; }

    public StateCache State { get; }

    public FrameStats Stats { get; } = new();

    /// <summary>The render graph's pass times, GL side and main thread; off until a frame breakdown turns it on.</summary>
    public PassTimer PassTimer { get; }

    public bool IsDisposed { get; private set; }

    internal TemporaryTargetPool TemporaryTargets { get; }

    // ---- the screen ----

    /// <summary>The framebuffer that "the screen" means (0: the window's own).</summary>
    public uint ScreenFramebuffer { get; set; }

    /// <summary>When set, the screen is this texture (offscreen hosts and tests); else <see cref="ScreenFramebuffer"/>.</summary>
    public RenderTexture? ScreenTexture { get; set; }

    /// <summary>
    /// A screen texture takes precedence over the window, here and in ScreenHeight, so layout code
    /// sees the size that is really drawn to.
    /// </summary>
    public int ScreenWidth => ScreenTexture?.Width ?? _screenWidth;

    public int ScreenHeight => ScreenTexture?.Height ?? _screenHeight;

    /// <summary>
    /// Starts at 1x1, so a viewport set before the host's first SetScreenSize is not empty.
    /// </summary>
    private int _screenWidth = 1;
    private int _screenHeight = 1;

    /// <summary>Whether writes to the screen are sRGB-encoded by GL (else shaders encode when linear).</summary>
    public bool ScreenIsSrgb
    {
        get => ScreenTexture?.IsSrgb ?? _screenIsSrgb;
        // Changes the window's value alone. While ScreenTexture is set the getter goes on
        // reporting that texture's format.
        set => _screenIsSrgb = value;
    }

    private bool _screenIsSrgb;

    /// <summary>The drawable size of the window in pixels; the host sets it each frame.</summary>
    public void SetScreenSize(int width, int height)
    {
        // Negative sizes become 0. The viewport already in use is not touched; the new size takes
        // effect when the screen is next bound.
        _screenWidth = Math.Max(0, width);
        _screenHeight = Math.Max(0, height);
    }

    /// <summary>The main display needs the pipeline to encode sRGB itself: linear shading, screen not sRGB.</summary>
    public bool RequiresSrgbEncodeForScreen => GraphicsSettings.ColorSpace == ColorSpace.Linear && !ScreenIsSrgb;

    /// <summary>
    /// Asks GL how the window's back buffer encodes colour. A failed query counts as not sRGB,
    /// which leaves the encoding to the shaders when shading is linear.
    /// </summary>
    private unsafe bool QueryScreenSrgb()
    {
        int encoding = 0;
        Gl.GetNamedFramebufferAttachmentParameter(0, GLEnum.BackLeft, GLEnum.FramebufferAttachmentColorEncoding, &encoding);
        var ok = Gl.GetError() == GLEnum.NoError;
        return ok && encoding == (int)GLEnum.Srgb;
    }

    // ---- frames ----

    public void BeginFrame()
    {
        // Counters of the finished frame are lost here, so read them before the next frame begins.
        Stats.Reset();
        PassTimer.BeginFrame();
    }

    public void EndFrame() => TemporaryTargets.EndFrame();

    // ---- render targets ----

    public (int Width, int Height) CurrentTargetSize { get; private set; }

    /// <summary>
    /// Also true while ScreenTexture stands in for the window, although a texture framebuffer is
    /// bound then.
    /// </summary>
    public bool CurrentTargetIsScreen { get; private set; } = true;

    /// <summary>Whether the bound colour target stores sRGB (GL encodes on write).</summary>
    public bool CurrentTargetIsSrgb { get; private set; }

    /// <summary>Draws into the screen.</summary>
    public void SetRenderTargetToScreen() => SetRenderTarget(RenderTargetIdentifier.Screen);

    /// <summary>Draws into a target's colour and its own depth (the screen when the identifier says so).</summary>
    public bool SetRenderTarget(RenderTargetIdentifier color)
    {
        if (color.IsScreen)
        {
            // A screen texture is bound like any other target, with its own depth.
            // SetRenderTargets sets CurrentTargetIsScreen to false on success, so the flag is put
            // back to true afterwards.
            if (ScreenTexture is not null)
            {
                var ok = SetRenderTarget(new RenderTargetIdentifier(ScreenTexture), new RenderTargetIdentifier(ScreenTexture));
                CurrentTargetIsScreen = true;
                return ok;
            }
            BindScreen();
            return true;
        }
        if (color.IsNone)
            throw new ArgumentException("A render target needs at least a colour or a depth attachment.", nameof(color));
        // The depth comes from the same mip and slice as the colour, so the two attachments match
        // in size. A texture without depth is bound with colour alone.
        return SetRenderTarget(color, color.Texture!.HasDepth ? new RenderTargetIdentifier(color.Texture, color.MipLevel, color.Slice) : RenderTargetIdentifier.None);
    }

    /// <summary>
    /// A colour of None becomes an empty list, which asks for a depth-only target. Otherwise the
    /// single identifier is viewed as a span, with no array allocated.
    /// </summary>
    public bool SetRenderTarget(RenderTargetIdentifier color, RenderTargetIdentifier depth) =>
        SetRenderTargets(color.IsNone ? ReadOnlySpan<RenderTargetIdentifier>.Empty : new ReadOnlySpan<RenderTargetIdentifier>(in color), depth);

    /// <summary>
    /// Binds several colour attachments and one depth (or none). The screen can't be mixed with textures, nor given
    /// a texture depth: such a request logs an error and binds the screen alone. False when the combination is not
    /// a complete framebuffer.
    /// </summary>
    public bool SetRenderTargets(ReadOnlySpan<RenderTargetIdentifier> colors, RenderTargetIdentifier depth)
    {
        CheckAlive();
        // Eight is the number of colour slots in FramebufferKey; the device may allow fewer.
        if (colors.Length > 8 || colors.Length > Caps.MaxColorAttachments)
            throw new ArgumentOutOfRangeException(nameof(colors), $"At most {Math.Min(8, Caps.MaxColorAttachments)} colour targets.");
        // One screen identifier among the colours turns the whole request into a screen request,
        // as does a screen depth with no colours. A screen depth beside texture colours does not
        // count and is left off further down.
        var screen = false;
        foreach (var c in colors)
            screen |= c.IsScreen;
        if (screen || (colors.Length == 0 && depth.IsScreen))
        {
            if (ScreenTexture is not null)
            {
                if (colors.Length <= 1 && (depth.IsScreen || depth.IsNone))
                {
                    // Calls itself with the texture in place of the screen; the new list holds no
                    // screen identifier, so the call goes on to the texture path. A depth of None
                    // stays None.
                    var ok = SetRenderTargets([new RenderTargetIdentifier(ScreenTexture)], depth.IsScreen ? new RenderTargetIdentifier(ScreenTexture) : depth);
                    CurrentTargetIsScreen = true;
                    return ok;
                }
            }
            if (colors.Length > 1 || !(depth.IsScreen || depth.IsNone))
                WarnOnce("screen-mix", "The screen can't be combined with texture attachments; drawing to the screen alone.");
            BindScreen();
            return true;
        }
        Attachment a0 = default, a1 = default, a2 = default, a3 = default, a4 = default, a5 = default, a6 = default, a7 = default;
        // The maximum value means that no attachment has been seen. Each attachment then lowers
        // it, so the target size is the smallest of them: 1024x512 at mip 2 counts as 256x128.
        var w = int.MaxValue;
        var h = int.MaxValue;
        var srgb = false;
        // Emptied first, or slots of the previous target would be marked as rendered and counted
        // by the next clear.
        Array.Clear(_boundColor);
        for (var i = 0; i < colors.Length; i++)
        {
            var rt = colors[i].Texture!;
            if (!rt.IsAlive() || rt.Handle == 0)
                throw new ObjectDisposedException(nameof(RenderTexture), $"The render target '{rt.Name}' has been destroyed.");
            var att = rt.HasColor
                ? new Attachment(rt.ColorAttachmentHandle, colors[i].MipLevel, colors[i].Slice)
                : default;
            // A depth-only texture passed as the sole colour, such as a shadow map, is moved to
            // the depth slot, so callers need not name it as depth.
            if (!rt.HasColor && depth.IsNone && colors.Length == 1)
                depth = colors[i];
            switch (i)
            {
                case 0: a0 = att; break;
                case 1: a1 = att; break;
                case 2: a2 = att; break;
                case 3: a3 = att; break;
                case 4: a4 = att; break;
                case 5: a5 = att; break;
                case 6: a6 = att; break;
                default: a7 = att; break;
            }
            if (rt.HasColor)
            {
                _boundColor[i] = rt;
                w = Math.Min(w, Math.Max(1, rt.Width >> colors[i].MipLevel));
                h = Math.Min(h, Math.Max(1, rt.Height >> colors[i].MipLevel));
                // The first colour attachment decides whether the target counts as sRGB.
                if (i == 0)
                    srgb = rt.IsSrgb;
            }
        }
        Attachment d = default;
        var stencil = false;
        _boundDepth = null;
        // A depth identifier whose texture has no depth format is ignored, not rejected.
        if (!depth.IsNone && !depth.IsScreen && depth.Texture is { HasDepth: true } drt)
        {
            d = new Attachment(drt.DepthAttachmentHandle, depth.MipLevel, depth.Slice);
            stencil = GraphicsFormats.Get(drt.DepthStencilFormat).HasStencil;
            _boundDepth = drt;
            w = Math.Min(w, Math.Max(1, drt.Width >> depth.MipLevel));
            h = Math.Min(h, Math.Max(1, drt.Height >> depth.MipLevel));
        }
        // Still at the maximum means that neither loop nor depth branch attached anything.
        if (w == int.MaxValue)
            throw new ArgumentException("A render target needs at least a colour or a depth attachment.", nameof(colors));
        var key = new FramebufferKey(a0, a1, a2, a3, a4, a5, a6, a7, d, stencil);
        var fbo = GetFramebuffer(key, colors.Length);
        // The draw framebuffer binding is unchanged at this point, so after false a draw would go
        // to the earlier target. Blit stops on false for that reason.
        if (fbo == 0)
            return false;
        State.BindDrawFramebuffer(fbo);
        foreach (var rt in _boundColor)
            rt?.MarkRendered();
        _boundDepth?.MarkRendered();
        CurrentTargetSize = (w, h);
        CurrentTargetIsScreen = false;
        CurrentTargetIsSrgb = srgb;
        // Each bind resets the viewport to the whole target, so a custom viewport has to be set
        // after the target.
        State.SetViewport(0, 0, w, h);
        return true;
    }

    private void BindScreen()
    {
        State.BindDrawFramebuffer(ScreenFramebuffer);
        CurrentTargetSize = (ScreenWidth, ScreenHeight);
        CurrentTargetIsScreen = true;
        CurrentTargetIsSrgb = ScreenIsSrgb;
        State.SetViewport(0, 0, ScreenWidth, ScreenHeight);
    }

    /// <summary>
    /// Finds or builds the framebuffer for a set of attachments; 0 means GL can't use the
    /// combination. Failures are not cached, so each further request builds, checks and logs again.
    /// The calls name the framebuffer directly and leave the current binding alone.
    /// </summary>
    private uint GetFramebuffer(in FramebufferKey key, int colorCount)
    {
        if (_framebuffers.TryGetValue(key, out var fbo))
            return fbo;
        var gl = Gl;
        fbo = gl.CreateFramebuffer();
        Span<GLEnum> draw = stackalloc GLEnum[8];
        var n = 0;
        for (var i = 0; i < colorCount; i++)
        {
            var a = key.Color(i);
            // A gap keeps its place in the list, so shader output i still goes to attachment i.
            // With colours in slots 0 and 2 the list is attachment 0, None, attachment 2.
            if (a.Texture == 0)
            {
                draw[i] = GLEnum.None;
                continue;
            }
            Attach(fbo, GLEnum.ColorAttachment0 + i, a);
            draw[i] = GLEnum.ColorAttachment0 + i;
            // One past the last used slot: unused slots at the end are cut off, gaps in the middle
            // are kept.
            n = i + 1;
        }
        if (key.Depth.Texture != 0)
            Attach(fbo, key.DepthHasStencil ? GLEnum.DepthStencilAttachment : GLEnum.DepthAttachment, key.Depth);
        // With no colour attachment, drawing and reading are both set to None, as a depth-only
        // framebuffer has no colour buffer to name.
        if (n == 0)
        {
            gl.NamedFramebufferDrawBuffer(fbo, GLEnum.None);
            gl.NamedFramebufferReadBuffer(fbo, GLEnum.None);
        }
        else
        {
            gl.NamedFramebufferDrawBuffers(fbo, (uint)n, draw[..n]);
            gl.NamedFramebufferReadBuffer(fbo, GLEnum.ColorAttachment0);
        }
        var status = gl.CheckNamedFramebufferStatus(fbo, GLEnum.DrawFramebuffer);
        if (status != GLEnum.FramebufferComplete)
        {
            gl.DeleteFramebuffer(fbo);
            EngineLog.LogError($"Render target combination is not usable ({status}); nothing is drawn into it.");
            return 0;
        }
        _framebuffers[key] = fbo;
        return fbo;
    }

    /// <summary>
    /// A negative slice attaches the whole mip level, which for arrays, volumes and cubes gives a
    /// layered attachment; 0 and up picks a single layer.
    /// </summary>
    private void Attach(uint fbo, GLEnum point, Attachment a)
    {
        if (a.Slice < 0)
            Gl.NamedFramebufferTexture(fbo, point, a.Texture, a.Mip);
        else
            Gl.NamedFramebufferTextureLayer(fbo, point, a.Texture, a.Mip, a.Slice);
    }

    /// <summary>Copies one texture level into another of the same size and format (resolving multisampling).</summary>
    internal void BlitTextures(uint source, int sourceMip, uint destination, int destinationMip, int width, int height, bool color, bool stencil = false)
    {
        // Source and destination each become a framebuffer with one attachment, taken from the
        // same cache as render targets, so repeated copies don't build them again.
        var src = color
            ? new FramebufferKey(new Attachment(source, sourceMip, -1), default, default, default, default, default, default, default, default, false)
            : new FramebufferKey(default, default, default, default, default, default, default, default, new Attachment(source, sourceMip, -1), stencil);
        var dst = color
            ? new FramebufferKey(new Attachment(destination, destinationMip, -1), default, default, default, default, default, default, default, default, false)
            : new FramebufferKey(default, default, default, default, default, default, default, default, new Attachment(destination, destinationMip, -1), stencil);
        var read = GetFramebuffer(src, color ? 1 : 0);
        var write = GetFramebuffer(dst, color ? 1 : 0);
        if (read == 0 || write == 0)
            return;
        var mask = color ? ClearBufferMask.ColorBufferBit : ClearBufferMask.DepthBufferBit | (stencil ? ClearBufferMask.StencilBufferBit : 0);
        // GL applies the scissor rectangle to blits too, so one left on would cut the copy short.
        // It stays off afterwards.
        State.SetScissor(false);
        // Both rectangles have the same size, so no filtering is needed, and GL accepts no filter
        // but Nearest for depth and stencil.
        Gl.BlitNamedFramebuffer(read, write, 0, 0, width, height, 0, 0, width, height, mask, BlitFramebufferFilter.Nearest);
    }

    // ---- viewport and clears ----

    public void SetViewport(int x, int y, int width, int height) => State.SetViewport(x, y, width, height);

    /// <summary>A viewport in pixels of the current target; origin at the bottom-left.</summary>
    public void SetViewport(Rect pixels) =>
        State.SetViewport((int)MathF.Round(pixels.X), (int)MathF.Round(pixels.Y), (int)MathF.Round(pixels.Width), (int)MathF.Round(pixels.Height));

    /// <summary>Clears the current target within the current viewport. The colour is written as given (an sRGB target encodes it).</summary>
    public unsafe void ClearRenderTarget(bool clearDepth, bool clearColor, Color color, float depth = 1f, int stencil = 0)
    {
        CheckAlive();
        State.PrepareClear();
        var vp = State.Viewport;
        // GL clears ignore the viewport but obey the scissor, so a partial viewport is turned into
        // a scissor for the clear. With an 800x600 target and viewport (0, 0, 400, 600), just the
        // left half is cleared.
        var full = vp == (0, 0, CurrentTargetSize.Width, CurrentTargetSize.Height);
        if (!full)
            State.SetScissor(true, vp.X, vp.Y, vp.Width, vp.Height);
        var fbo = State.DrawFramebuffer;
        if (clearColor)
        {
            var c = color;
            // At least 1, even for a depth-only target. Its draw buffer 0 is None, so that clear
            // writes nothing.
            var count = Math.Max(1, _boundColor.Count(b => b is not null));
            var u = stackalloc uint[] { (uint)color.R, (uint)color.G, (uint)color.B, (uint)color.A };
            var f = stackalloc float[] { c.R, c.G, c.B, c.A };
            for (var i = 0; i < (CurrentTargetIsScreen ? 1 : count); i++)
            {
                // Integer formats need the unsigned clear call. The colour's channels are cut to
                // whole numbers for it, so 3.7 is stored as 3.
                if (!CurrentTargetIsScreen && _boundColor[i] is { } rt && GraphicsFormats.Get(rt.ColorFormat).IsInteger)
                {
                    Gl.ClearNamedFramebuffer(fbo, GLEnum.Color, i, u);
                    continue;
                }
                Gl.ClearNamedFramebuffer(fbo, GLEnum.Color, i, f);
            }
        }
        // Depth and stencil go in one call, so clearing depth resets the stencil as well; stencil
        // can't be cleared alone here.
        if (clearDepth)
            Gl.ClearNamedFramebuffer(fbo, GLEnum.DepthStencil, 0, depth, stencil);
        if (!full)
            State.SetScissor(false);
    }

    /// <summary>Clears one colour attachment of the bound target to its own colour (whole attachment).</summary>
    public unsafe void ClearColorAttachment(int index, Color color)
    {
        CheckAlive();
        State.PrepareClear();
        // With the scissor off the clear covers the whole attachment, whatever the viewport is.
        State.SetScissor(false);
        var fbo = State.DrawFramebuffer;
        // The unsigned comparison rejects negative indices too, before the array is read.
        if (!CurrentTargetIsScreen && (uint)index < (uint)_boundColor.Length && _boundColor[index] is { } rt && GraphicsFormats.Get(rt.ColorFormat).IsInteger)
        {
            var u = stackalloc uint[] { (uint)color.R, (uint)color.G, (uint)color.B, (uint)color.A };
            Gl.ClearNamedFramebuffer(fbo, GLEnum.Color, index, u);
            return;
        }
        var f = stackalloc float[] { color.R, color.G, color.B, color.A };
        Gl.ClearNamedFramebuffer(fbo, GLEnum.Color, index, f);
    }

    /// <summary>Tells the driver the contents of attachments are no longer needed (bits 0-7 colour, bit 8 depth-stencil).</summary>
    internal void InvalidateAttachments(uint framebuffer, int mask)
    {
        // Framebuffer 0 is the window, which has no numbered colour attachments to name, so it is
        // skipped.
        if (framebuffer == 0 || mask == 0)
            return;
        // Room for eight colours and one depth-stencil. A mask of 0x101, for example, fills two
        // entries: colour 0 and depth-stencil.
        Span<GLEnum> list = stackalloc GLEnum[9];
        var n = 0;
        for (var i = 0; i < 8; i++)
        {
            if ((mask & (1 << i)) != 0)
                list[n++] = GLEnum.ColorAttachment0 + i;
        }
        if ((mask & (1 << 8)) != 0)
            list[n++] = GLEnum.DepthStencilAttachment;
        Gl.InvalidateNamedFramebufferData(framebuffer, (uint)n, list[..n]);
    }

    // ---- drawing ----

    private Material? ErrorMaterial
    {
        get
        {
            // Made again when the material or its shader has been destroyed. Stays null while
            // there is no error shader, and PreparePass then gives up on the draw.
            if (_errorMaterial is null || !_errorMaterial.IsAlive() || _errorMaterial.Shader is not { } s || !s.IsAlive())
            {
                var shader = ShaderLibrary.ErrorShader;
                _errorMaterial = shader is null ? null : Material.CreateHidden(shader);
            }
            return _errorMaterial;
        }
    }

    /// <summary>
    /// Applies the pass's state, program and values. A pass whose variant does not compile draws with the error
    /// shader instead (its errors were logged once); none when even that fails or the pass does not exist.
    /// </summary>
    internal ShaderProgram? PreparePass(Material material, int pass, MaterialPropertyBlock? block, bool instanced, in RenderState? stateOverride = null)
    {
        var shader = material.Shader;
        ShaderProgram? program = null;
        var state = RenderState.Default;
        var sheet = material.Sheet;
        if (shader is not null && shader.IsAlive() && shader.IsSupported)
        {
            // A pass number out of range returns null at once, with no error shader: a missing
            // pass means that nothing is drawn. The unsigned comparison covers negative numbers.
            if ((uint)pass >= (uint)shader.PassCount)
                return null;
            var sp = shader.Passes[pass];
            program = sp.GetProgram(this, sp.VariantKey(material.KeywordIds, instanced));
            state = sp.State;
        }
        // Reached with no program when the shader is missing, destroyed or unsupported, and with
        // an invalid one when the variant failed to build.
        if (program is null || !program.IsValid)
        {
            var err = ErrorMaterial;
            // The reference test stops the error shader from standing in for itself after it has
            // failed.
            if (err?.Shader is not { IsSupported: true } es || ReferenceEquals(es, shader))
                return null;
            var ep = es.Passes[0];
            program = ep.GetProgram(this, ep.VariantKey(null, instanced));
            if (!program.IsValid)
                return null;
            state = ep.State;
            // The error shader takes its values from its own material. The caller's block was
            // meant for the failed shader, so it is dropped.
            sheet = err.Sheet;
            block = null;
        }
        // A caller's override replaces the state of the pass, and that of the error shader too.
        State.Apply(stateOverride ?? state);
        State.UseProgram(program.Handle);
        program.Apply(sheet, block?.Sheet);
        return program;
    }

    /// <summary>
    /// Everything of a mesh draw but the draw call itself (state, uniforms, instance uploads, counters): lets a
    /// benchmark time the submission apart from a software rasteriser's vertex work inside the call.
    /// </summary>
    internal bool SkipDrawCalls { get; set; }

    /// <summary>
    /// Draws <paramref name="subMeshCount"/> sub-meshes from <paramref name="firstSubMesh"/> with one pass, in one
    /// call where they lie end to end in the index buffer with one base vertex, else one call each.
    /// </summary>
    public unsafe bool DrawMesh(Mesh mesh, int firstSubMesh, int subMeshCount, Material material, int pass, in Matrix4x4 objectToWorld,
        MaterialPropertyBlock? block = null, Vector4? lightmapScaleOffset = null, in RenderState? stateOverride = null, SphericalHarmonicsL2? lightProbe = null,
        BakedLighting baked = default)
    {
        // A count of 1 or less takes the single path, so 0 still draws firstSubMesh.
        if (subMeshCount <= 1)
            return DrawMesh(mesh, firstSubMesh, material, pass, objectToWorld, block, lightmapScaleOffset, stateOverride, lightProbe, baked);
        CheckAlive();
        if (!mesh.IsAlive() || !material.IsAlive())
            return false;
        var gpu = mesh.GetGpuData(this);
        if (gpu is null || firstSubMesh < 0 || firstSubMesh + subMeshCount > gpu.Ranges.Length)
            return false;
        var size = gpu.IndexType == GLEnum.UnsignedInt ? 4 : 2;
        var a = gpu.Ranges[firstSubMesh];
        var count = a.Count;
        for (var s = firstSubMesh + 1; s < firstSubMesh + subMeshCount; s++)
        {
            var b = gpu.Ranges[s];
            // Ranges can merge when each begins where the last one ended and shares its mode and
            // base vertex. With 2-byte indices, 36 indices from byte 0 end at byte 72, so the next
            // range must start there.
            if (b.BaseVertex != a.BaseVertex || b.Mode != a.Mode || b.OffsetBytes != a.OffsetBytes + count * size)
            {
                // One break anywhere sends all the sub-meshes through single draws; nothing has
                // been drawn before this point, so none is drawn twice. True if at least one was
                // drawn.
                var any = false;
                for (var k = firstSubMesh; k < firstSubMesh + subMeshCount; k++)
                    any |= DrawMesh(mesh, k, material, pass, objectToWorld, block, lightmapScaleOffset, stateOverride, lightProbe, baked);
                return any;
            }
            count += b.Count;
        }
        if (count == 0)
            return false;
        var program = PreparePass(material, pass, block, instanced: false, stateOverride);
        if (program is null)
            return false;
        program.SetObjectMatrices(objectToWorld);
        // The default scales by 1 and shifts by 0, so lightmap coordinates pass unchanged. It is
        // set on each draw to replace the value of the previous one.
        program.SetLightmapScaleOffset(lightmapScaleOffset ?? new Vector4(1, 1, 0, 0));
        program.SetLightProbe(lightProbe);
        program.SetBakedLighting(baked);
        State.BindVertexArray(gpu.Vao);
        if (!SkipDrawCalls)
            Gl.DrawElementsBaseVertex(a.Mode, (uint)count, gpu.IndexType, (void*)a.OffsetBytes, a.BaseVertex);
        Stats.DrawCalls++;
        // Counts triangle lists; strips, lines and points add 0.
        Stats.Triangles += a.Mode == GLEnum.Triangles ? count / 3 : 0;
        return true;
    }

    /// <summary>Draws one sub-mesh with one pass, lit by <paramref name="lightProbe"/> where the pass reads probes. False when nothing could be drawn.</summary>
    public unsafe bool DrawMesh(Mesh mesh, int subMesh, Material material, int pass, in Matrix4x4 objectToWorld,
        MaterialPropertyBlock? block = null, Vector4? lightmapScaleOffset = null, in RenderState? stateOverride = null, SphericalHarmonicsL2? lightProbe = null,
        BakedLighting baked = default)
    {
        CheckAlive();
        if (!mesh.IsAlive() || !material.IsAlive())
            return false;
        var gpu = mesh.GetGpuData(this);
        // Empty or missing sub-meshes leave before PreparePass, so they cost no state change.
        if (gpu is null || (uint)subMesh >= (uint)gpu.Ranges.Length || gpu.Ranges[subMesh].Count == 0)
            return false;
        var program = PreparePass(material, pass, block, instanced: false, stateOverride);
        if (program is null)
            return false;
        program.SetObjectMatrices(objectToWorld);
        program.SetLightmapScaleOffset(lightmapScaleOffset ?? new Vector4(1, 1, 0, 0));
        program.SetLightProbe(lightProbe);
        program.SetBakedLighting(baked);
        State.BindVertexArray(gpu.Vao);
        var r = gpu.Ranges[subMesh];
        if (!SkipDrawCalls)
            Gl.DrawElementsBaseVertex(r.Mode, (uint)r.Count, gpu.IndexType, (void*)r.OffsetBytes, r.BaseVertex);
        Stats.DrawCalls++;
        Stats.Triangles += r.Mode == GLEnum.Triangles ? r.Count / 3 : 0;
        return true;
    }

    /// <summary>
    /// Draws a sub-mesh once per matrix in one call: the matrices go to a storage buffer the shader reads through
    /// ObjectToWorldMatrix() (keyword INSTANCING_ON). Falls back to single draws where instancing is not possible.
    /// </summary>
    public bool DrawMeshInstanced(Mesh mesh, int subMesh, Material material, int pass, ReadOnlySpan<Matrix4x4> matrices,
        MaterialPropertyBlock? block = null, in RenderState? stateOverride = null) =>
        DrawMeshInstanced(mesh, subMesh, material, pass, matrices, block, stateOverride, ref Unsafe.NullRef<KeptInstances>());

    /// <summary>Where a list of matrices that does not change between frames was last uploaded.</summary>
    internal struct KeptInstances
    {
        /// <summary>
        /// False in a default value, so the first draw uploads.
        /// </summary>
        public bool Uploaded;
        /// <summary>
        /// The value of _instanceGeneration at the upload; when the two differ, Offset refers to a
        /// store that has been replaced.
        /// </summary>
        public int Generation;
        /// <summary>
        /// Start of the matrices in the instance buffer, in bytes.
        /// </summary>
        public nint Offset;
        /// <summary>
        /// Number of matrices uploaded; a list of another length is uploaded again.
        /// </summary>
        public int Count;
    }

    /// <summary>
    /// <see cref="DrawMeshInstanced(Mesh, int, Material, int, ReadOnlySpan{Matrix4x4}, MaterialPropertyBlock?, in RenderState?)"/>
    /// for matrices the caller keeps unchanged while <paramref name="kept"/> is kept with them: they go up again only
    /// when the instance buffer was re-made since, so a still frame does not upload them again.
    /// </summary>
    internal unsafe bool DrawMeshInstanced(Mesh mesh, int subMesh, Material material, int pass, ReadOnlySpan<Matrix4x4> matrices,
        MaterialPropertyBlock? block, in RenderState? stateOverride, ref KeptInstances kept)
    {
        CheckAlive();
        if (matrices.IsEmpty || !mesh.IsAlive() || !material.IsAlive())
            return false;
        var gpu = mesh.GetGpuData(this);
        if (gpu is null || (uint)subMesh >= (uint)gpu.Ranges.Length || gpu.Ranges[subMesh].Count == 0)
            return false;
        var program = Caps.SupportsInstancing ? PreparePass(material, pass, block, instanced: true, stateOverride) : null;
        // A negative binding means that the program has no instance buffer to bind, so each matrix
        // gets a draw of its own and the result is true if one of them succeeded.
        if (program is null || program.InstanceBinding < 0)
        {
            var any = false;
            foreach (var m in matrices)
                any |= DrawMesh(mesh, subMesh, material, pass, m, block, null, stateOverride);
            return any;
        }
        program.SetLightProbe(null);
        State.BindVertexArray(gpu.Vao);
        var r = gpu.Ranges[subMesh];
        // Caps one draw at 64 MiB, which is 1048576 matrices. A list of 1500000 is drawn as
        // 1048576 and then 451424.
        var maxPerDraw = Math.Max(1, (64 << 20) / sizeof(Matrix4x4));
        for (var start = 0; start < matrices.Length; start += maxPerDraw)
        {
            var chunk = matrices.Slice(start, Math.Min(maxPerDraw, matrices.Length - start));
            nint offset, size;
            // A null reference is how the public overload says that nothing is kept, so it is
            // tested before a field is read. A list split into chunks is not kept either, since
            // the struct describes a single range.
            if (Unsafe.IsNullRef(ref kept) || chunk.Length != matrices.Length)
                (offset, size) = UploadInstances(chunk);
            else if (kept.Uploaded && kept.Generation == _instanceGeneration && kept.Count == chunk.Length)
                (offset, size) = (kept.Offset, chunk.Length * sizeof(Matrix4x4));
            else
            {
                (offset, size) = UploadInstances(chunk);
                // Filled in after the upload, because UploadInstances may raise the generation and
                // the new value is the one that goes with this offset.
                kept = new KeptInstances { Uploaded = true, Generation = _instanceGeneration, Offset = offset, Count = chunk.Length };
            }
            // The buffer field is read after the upload, which may have replaced the buffer with a
            // larger one.
            State.BindStorageBuffer(program.InstanceBinding, _instanceBuffer, offset, size);
            if (!SkipDrawCalls)
                Gl.DrawElementsInstancedBaseVertex(r.Mode, (uint)r.Count, gpu.IndexType, (void*)r.OffsetBytes, (uint)chunk.Length, r.BaseVertex);
            Stats.DrawCalls++;
            Stats.InstancedDrawCalls++;
            Stats.Instances += chunk.Length;
            Stats.Triangles += r.Mode == GLEnum.Triangles ? r.Count / 3 * chunk.Length : 0;
        }
        return true;
    }

    /// <summary>
    /// Writes matrices of a kept upload in place, from <paramref name="index"/> on. An upload no longer there (the
    /// instance buffer was re-made) is left alone: the next draw uploads the caller's whole list again.
    /// </summary>
    internal unsafe void PatchKeptInstances(ref KeptInstances kept, int index, ReadOnlySpan<Matrix4x4> matrices)
    {
        CheckAlive();
        // Also refuses a range that would run past the kept upload and overwrite matrices of other
        // draws.
        if (!kept.Uploaded || kept.Generation != _instanceGeneration || index < 0 || index + matrices.Length > kept.Count)
            return;
        // The index counts matrices and the offset bytes: index 3 writes 192 bytes past the start
        // of the upload.
        fixed (Matrix4x4* p = matrices)
            Gl.NamedBufferSubData(_instanceBuffer, kept.Offset + (nint)index * sizeof(Matrix4x4), (nuint)(matrices.Length * sizeof(Matrix4x4)), p);
    }

    /// <summary>
    /// Draws a batch of the frame's instanced-draw queue: the queue's matrices go up once per frame in one upload,
    /// and each batch binds its range of it, so a batch drawn by several passes and cameras is not uploaded again.
    /// </summary>
    internal unsafe bool DrawQueuedInstanced(Mesh mesh, int subMesh, Material material, int pass, InstancedDraws.Batch batch, in RenderState? stateOverride = null)
    {
        CheckAlive();
        // GL binds storage ranges at multiples of the device's alignment. If that exceeds the
        // spacing of batch starts in the queue, a batch might not start on a valid offset, so each
        // one is uploaded by itself.
        if (Caps.StorageBufferOffsetAlignment > InstancedDraws.StartAlign * sizeof(Matrix4x4) || !Caps.SupportsInstancing)
            return DrawMeshInstanced(mesh, subMesh, material, pass, batch.Matrices, batch.Block, stateOverride);
        if (batch.Count == 0 || !mesh.IsAlive() || !material.IsAlive())
            return false;
        var gpu = mesh.GetGpuData(this);
        if (gpu is null || (uint)subMesh >= (uint)gpu.Ranges.Length || gpu.Ranges[subMesh].Count == 0)
            return false;
        var program = PreparePass(material, pass, batch.Block, instanced: true, stateOverride);
        if (program is null || program.InstanceBinding < 0)
            return DrawMeshInstanced(mesh, subMesh, material, pass, batch.Matrices, batch.Block, stateOverride);
        var arena = InstancedDraws.Arena;
        // Uploads the queue again in a new frame, when its length has changed since the last
        // upload, or when the instance buffer was replaced and the old offsets are gone.
        if (_queueFrame != InstancedDraws.Frame || _queueCount != arena.Length || _queueGeneration != _instanceGeneration)
        {
            (_queueBase, _) = UploadInstances(arena);
            _queueFrame = InstancedDraws.Frame;
            _queueCount = arena.Length;
            // Taken after the upload, which may itself have raised the generation; the older value
            // would force another upload at the next batch.
            _queueGeneration = _instanceGeneration;
        }
        program.SetLightProbe(null);
        // Start counts matrices from the beginning of the queue, so a batch starting at 16 lies
        // 1024 bytes after the queue's base.
        State.BindStorageBuffer(program.InstanceBinding, _instanceBuffer, _queueBase + (nint)batch.Start * sizeof(Matrix4x4), batch.Count * sizeof(Matrix4x4));
        State.BindVertexArray(gpu.Vao);
        var r = gpu.Ranges[subMesh];
        if (!SkipDrawCalls)
            Gl.DrawElementsInstancedBaseVertex(r.Mode, (uint)r.Count, gpu.IndexType, (void*)r.OffsetBytes, (uint)batch.Count, r.BaseVertex);
        Stats.DrawCalls++;
        Stats.InstancedDrawCalls++;
        Stats.Instances += batch.Count;
        Stats.Triangles += r.Mode == GLEnum.Triangles ? r.Count / 3 * batch.Count : 0;
        return true;
    }

    /// <summary>
    /// Appends matrices to the shared instance buffer and returns where they lie, in bytes. When
    /// the rest of the buffer is too small it starts over in a fresh store, which makes earlier
    /// offsets useless for later binds.
    /// </summary>
    private unsafe (nint Offset, nint Size) UploadInstances(ReadOnlySpan<Matrix4x4> matrices)
    {
        var bytes = matrices.Length * sizeof(Matrix4x4);
        var align = Caps.StorageBufferOffsetAlignment;
        // Rounds up to the next multiple of the alignment: 320 with alignment 256 becomes 512, and
        // 512 stays 512.
        var offset = (_instanceOffset + align - 1) / align * align;
        if (_instanceBuffer == 0 || offset + bytes > _instanceCapacity)
        {
            // A new buffer is made just when the data would not fit an empty one; if the buffer is
            // merely full, its name and capacity are kept.
            if (_instanceBuffer == 0 || bytes > _instanceCapacity)
            {
                if (_instanceBuffer != 0)
                    DeleteBuffer(_instanceBuffer);
                // Twice the need, rounded up to a power of two, so slowly growing lists don't
                // replace the buffer each time. 600000 bytes give 2097152.
                _instanceCapacity = Math.Max(InitialInstanceBytes, (int)BitOperations.RoundUpToPowerOf2((uint)bytes * 2));
                _instanceBuffer = Gl.CreateBuffer();
            }
            // Re-specifying the store lets the driver hand out fresh memory while earlier draws still read the old.
            Gl.NamedBufferData(_instanceBuffer, (nuint)_instanceCapacity, null, GLEnum.StreamDraw);
            offset = 0;
            // What was uploaded before is gone for later binds.
            _instanceGeneration++;
        }
        // Earlier uploads in this store lie below the offset, so the write does not touch matrices
        // that issued draws may still read.
        fixed (Matrix4x4* p = matrices)
            Gl.NamedBufferSubData(_instanceBuffer, offset, (nuint)bytes, p);
        _instanceOffset = offset + bytes;
        return (offset, bytes);
    }

    /// <summary>
    /// Draws vertices the shader makes from gl_VertexID (no vertex buffer). Quads are drawn as two triangles each with
    /// gl_VertexID still 0..3 per quad.
    /// </summary>
    public unsafe bool DrawProcedural(Material material, int pass, MeshTopology topology, int vertexCount, int instanceCount = 1,
        in Matrix4x4? objectToWorld = null, MaterialPropertyBlock? block = null, in RenderState? stateOverride = null)
    {
        CheckAlive();
        if (vertexCount <= 0 || instanceCount <= 0 || !material.IsAlive())
            return false;
        var program = PreparePass(material, pass, block, instanced: false, stateOverride);
        if (program is null)
            return false;
        program.SetObjectMatrices(objectToWorld ?? Matrix4x4.Identity);
        program.SetLightProbe(null);
        State.BindVertexArray(_emptyVao);
        // Core GL has no quad primitive, so quads go through shared indices. Vertices left over
        // are dropped: 10 vertices make 2 quads and 12 indices.
        if (topology == MeshTopology.Quads)
        {
            var quads = vertexCount / 4;
            if (quads == 0)
                return false;
            EnsureQuadIndices(quads * 6);
            // Attached on each draw, since EnsureQuadIndices may just have replaced the buffer.
            Gl.VertexArrayElementBuffer(_emptyVao, _quadIndexBuffer);
            Gl.DrawElementsInstanced(GLEnum.Triangles, (uint)(quads * 6), GLEnum.UnsignedInt, (void*)0, (uint)instanceCount);
        }
        else
            Gl.DrawArraysInstanced(GlMap.Topology(topology), 0, (uint)vertexCount, (uint)instanceCount);
        Stats.DrawCalls++;
        return true;
    }

    private unsafe void EnsureQuadIndices(int count)
    {
        if (count <= _quadIndexCount)
            return;
        // Rounds up to a power of two and then to a multiple of 6, so the buffer ends on a whole
        // quad. A need of 12 gives 16 and then 18, which is 3 quads.
        var n = (int)BitOperations.RoundUpToPowerOf2((uint)count);
        n += (6 - n % 6) % 6;
        var data = new uint[n];
        for (var q = 0; q < n / 6; q++)
        {
            // Each quad is split along the diagonal from its first to its third vertex: quad 1
            // becomes 4, 5, 6 and 4, 6, 7.
            var v = (uint)(q * 4);
            data[q * 6] = v;
            data[q * 6 + 1] = v + 1;
            data[q * 6 + 2] = v + 2;
            data[q * 6 + 3] = v;
            data[q * 6 + 4] = v + 2;
            data[q * 6 + 5] = v + 3;
        }
        // CreateBuffer makes stores of fixed size, so growing means replacing the buffer.
        if (_quadIndexBuffer != 0)
            DeleteBuffer(_quadIndexBuffer);
        _quadIndexBuffer = CreateBuffer(n * 4);
        fixed (uint* p = data)
            Gl.NamedBufferSubData(_quadIndexBuffer, 0, (nuint)(n * 4), p);
        _quadIndexCount = n;
    }

    /// <summary>
    /// Copies a texture into a target through a full-screen triangle: with the built-in blit shader, or with a
    /// material whose pass reads "_MainTex" (also how depth becomes colour values).
    /// </summary>
    public bool Blit(Texture source, RenderTargetIdentifier destination, Material? material = null, int pass = 0)
    {
        ArgumentNullException.ThrowIfNull(source);
        CheckAlive();
        var mat = material ?? BlitMaterial;
        if (mat is null)
            return false;
        // Binds colour without depth, and the destination stays bound afterwards: callers have to
        // set their own target again.
        if (!SetRenderTarget(destination, RenderTargetIdentifier.None))
            return false;
        // The block is reused between blits to save garbage, so values of the previous one are
        // removed first.
        _blitBlock.Clear();
        _blitBlock.SetTexture("_MainTex", source);
        // The built-in blit overwrites without depth test or culling. A caller's material keeps
        // the state of its own pass, so it can blend, for example.
        var state = RenderState.Default with { DepthTest = CompareFunction.Disabled, DepthWrite = false, Cull = CullMode.Off };
        return DrawProcedural(mat, pass, MeshTopology.Triangles, 3, 1, null, _blitBlock, material is null ? state : null);
    }

    private Material? BlitMaterial
    {
        get
        {
            // Stays null when the blit shader can't be found, which makes Blit return false.
            if (_blitMaterial is null || !_blitMaterial.IsAlive())
            {
                var shader = ShaderLibrary.Find(ShaderLibrary.BlitShaderName);
                _blitMaterial = shader is null ? null : Material.CreateHidden(shader);
            }
            return _blitMaterial;
        }
    }

    /// <summary>Reads pixels of the current target (bottom row first) in the given format's pixel layout.</summary>
    public unsafe void ReadPixels<T>(int x, int y, int width, int height, Span<T> destination, GraphicsFormat format = GraphicsFormat.R8G8B8A8_UNorm) where T : unmanaged
    {
        CheckAlive();
        var info = GraphicsFormats.Get(format);
        // Computed as long so that large sizes don't overflow. 2x2 pixels of a 4-byte format take
        // 16 bytes, which fits 16 bytes or 4 uints; the span has to match exactly.
        var bytes = (long)width * height * info.BytesPerPixel;
        if ((long)destination.Length * sizeof(T) != bytes)
            throw new ArgumentException($"{width}x{height} pixels of {format} take {bytes} bytes.", nameof(destination));
        // Reading uses a binding of its own in GL, so it is pointed at the framebuffer being drawn
        // to.
        Gl.BindFramebuffer(GLEnum.ReadFramebuffer, State.DrawFramebuffer);
        fixed (T* p = destination)
            Gl.ReadnPixels(x, y, (uint)width, (uint)height, info.PixelFormat, info.PixelType, (uint)bytes, p);
    }

    // ---- sampling ----

    internal void BindTextureForSampling(int unit, Texture? texture, GLEnum target, bool shadow, string defaultName, string? warnName)
    {
        uint handle = 0;
        var st = SamplerState.LinearRepeat;
        // Destroyed textures, those of another device and those without a GL name are treated as
        // missing and replaced by a default below.
        if (texture is not null && texture.IsAlive() && ReferenceEquals(texture.Device, this) && texture.Handle != 0)
        {
            var (h, t) = texture.PrepareForSampling();
            if (t == target)
            {
                handle = h;
                st = texture.Sampler;
            }
            else if (warnName is not null)
                EngineLog.LogWarning($"Texture '{texture.Name}' ({texture.Dimension}) does not fit the sampler '{warnName}'; a default texture is used.");
        }
        // The default may be missing as well, for multisampled targets or for shadow volumes and
        // cubes; the unit is then bound to texture 0.
        if (handle == 0)
        {
            var def = DefaultTexture(target, shadow ? "shadow" : defaultName);
            if (def is not null)
            {
                handle = def.PrepareForSampling().Handle;
                st = def.Sampler;
            }
        }
        // The comparison mode has to suit the sampler type in the shader, as GL leaves the result
        // undefined otherwise. Shadow samplers without a comparison get LessEqual; ordinary
        // samplers have theirs turned off.
        if (shadow && st.Compare == CompareFunction.Disabled)
            st = st with { Compare = CompareFunction.LessEqual };
        else if (!shadow && st.Compare != CompareFunction.Disabled)
            st = st with { Compare = CompareFunction.Disabled };
        // Multisampled textures are read by texel without filtering, so they get no sampler
        // object.
        State.BindTexture(unit, handle, target == GLEnum.Texture2DMultisample ? 0 : GetSampler(st));
    }

    internal void BindImage(int unit, Texture texture, int mip)
    {
        var info = texture.FormatInfo;
        // GL image units don't accept sRGB formats, so the plain counterpart is bound and the
        // shader sees the encoded values, without conversion.
        var format = info.IsSrgb ? GraphicsFormats.Get(GraphicsFormats.WithoutSrgb(texture.Format)).InternalFormat : info.InternalFormat;
        // Layered types are bound with all their slices or faces, so the shader picks one by
        // coordinate.
        var layered = texture.Dimension is TextureDimension.Tex3D or TextureDimension.Tex2DArray or TextureDimension.Cube;
        State.BindImage(unit, texture.Handle, Math.Clamp(mip, 0, texture.MipCount - 1), layered, 0, format);
        // Image writes don't pass through SetRenderTargets, so the texture is marked here instead.
        if (texture is RenderTexture rt)
            rt.MarkRendered();
    }

    /// <summary>The shared GL sampler object for a sampler state.</summary>
    internal uint GetSampler(SamplerState s)
    {
        if (_samplers.TryGetValue(s, out var sampler))
            return sampler;
        var gl = Gl;
        sampler = gl.CreateSampler();
        // Filters other than Point and Bilinear also blend between mip levels.
        var (min, mag) = s.Filter switch
        {
            FilterMode.Point => (GLEnum.NearestMipmapNearest, GLEnum.Nearest),
            FilterMode.Bilinear => (GLEnum.LinearMipmapNearest, GLEnum.Linear),
            _ => (GLEnum.LinearMipmapLinear, GLEnum.Linear),
        };
        gl.SamplerParameter(sampler, GLEnum.TextureMinFilter, (int)min);
        gl.SamplerParameter(sampler, GLEnum.TextureMagFilter, (int)mag);
        gl.SamplerParameter(sampler, GLEnum.TextureWrapS, (int)Wrap(s.WrapU));
        gl.SamplerParameter(sampler, GLEnum.TextureWrapT, (int)Wrap(s.WrapV));
        gl.SamplerParameter(sampler, GLEnum.TextureWrapR, (int)Wrap(s.WrapW));
        // Left at GL's default when not asked for or not supported; otherwise limited to the
        // device's maximum, so a level of 16 on a device that allows 8 becomes 8.
        if (s.AnisoLevel > 1 && Caps.MaxAnisotropy > 1f)
            gl.SamplerParameter(sampler, GLEnum.TextureMaxAnisotropy, Math.Min(s.AnisoLevel, Caps.MaxAnisotropy));
        if (s.MipBias != 0f)
            gl.SamplerParameter(sampler, GLEnum.TextureLodBias, s.MipBias);
        if (s.Compare != CompareFunction.Disabled)
        {
            gl.SamplerParameter(sampler, GLEnum.TextureCompareMode, (int)GLEnum.CompareRefToTexture);
            gl.SamplerParameter(sampler, GLEnum.TextureCompareFunc, (int)GlMap.Compare(s.Compare));
        }
        _samplers[s] = sampler;
        return sampler;
    }

    private static GLEnum Wrap(WrapMode w) => w switch
    {
        WrapMode.Clamp => GLEnum.ClampToEdge,
        WrapMode.Mirror => GLEnum.MirroredRepeat,
        WrapMode.MirrorOnce => GLEnum.MirrorClampToEdge,
        _ => GLEnum.Repeat,
    };

    /// <summary>1x1 white, black, gray and flat-normal ("bump") textures, and white arrays, volumes and cubes.</summary>
    public Texture2D WhiteTexture => (Texture2D)DefaultTexture(GLEnum.Texture2D, "white")!;

    public Texture2D BlackTexture => (Texture2D)DefaultTexture(GLEnum.Texture2D, "black")!;

    public Texture2D GrayTexture => (Texture2D)DefaultTexture(GLEnum.Texture2D, "gray")!;

    public Texture2D NormalTexture => (Texture2D)DefaultTexture(GLEnum.Texture2D, "bump")!;

    /// <summary>
    /// Returns a small texture to bind where a real one is missing, made on first use for each
    /// target and name. The target is part of the key because a sampler accepts just textures of
    /// its own type. Null where no default exists.
    /// </summary>
    private Texture? DefaultTexture(GLEnum target, string name)
    {
        // Both spellings share one cache entry.
        if (name == "grey")
            name = "gray";
        if (target == GLEnum.Texture2DMultisample || (target is GLEnum.Texture3D or GLEnum.TextureCubeMap && name == "shadow"))
            return null;
        if (_defaults.TryGetValue((target, name), out var t) && t.IsAlive())
            return t;
        // Unknown names give white.
        var c = name switch
        {
            "black" => new Color(0, 0, 0, 1),
            "gray" => new Color(0.5f, 0.5f, 0.5f, 1),
            "bump" => new Color(0.5f, 0.5f, 1f, 1),
            "none" => new Color(0, 0, 0, 0),
            _ => Color.White,
        };
        var bytes = new[] { ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A) };
        Texture tex;
        if (name == "shadow")
        {
            var rt = new RenderTexture(new RenderTextureDescriptor(1, 1, GraphicsFormat.None, GraphicsFormat.D32_SFloat)
            {
                Dimension = target == GLEnum.Texture2DArray ? TextureDimension.Tex2DArray : TextureDimension.Tex2D,
                ShadowSampling = true,
                Name = "Default shadow",
            }, this);
            // Depth 1 is the far end, so with LessEqual each reference depth from 0 to 1 passes
            // and the surface counts as lit.
            var depth = new float[] { 1f };
            rt.SetPixelData<float>(depth);
            tex = rt;
        }
        else if (target == GLEnum.Texture2DArray)
        {
            var a = new Texture2DArray(1, 1, 1, GraphicsFormat.R8G8B8A8_UNorm, false, this);
            a.SetPixelData<byte>(bytes, 0);
            tex = a;
        }
        else if (target == GLEnum.Texture3D)
        {
            var v = new Texture3D(1, 1, 1, GraphicsFormat.R8G8B8A8_UNorm, false, this);
            v.SetPixelData<byte>(bytes);
            tex = v;
        }
        else if (target == GLEnum.TextureCubeMap)
        {
            var cube = new Cubemap(1, GraphicsFormat.R8G8B8A8_UNorm, false, this);
            // A cube texture is complete only when all six faces are filled.
            for (var f = 0; f < 6; f++)
                cube.SetPixelData<byte>(bytes, (CubemapFace)f);
            tex = cube;
        }
        else
        {
            var t2 = new Texture2D(1, 1, GraphicsFormat.R8G8B8A8_UNorm, false, this);
            t2.SetPixelData<byte>(bytes);
            tex = t2;
        }
        tex.Name = $"Default {name}";
        _defaults[(target, name)] = tex;
        return tex;
    }

    /// <summary>
    /// Rounds to the nearest step and clamps: 0.5 gives 128, and 1.2 gives 306, cut to 255.
    /// </summary>
    private static byte ToByte(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);

    // ---- GL object lifetime ----

    internal uint CreateBuffer(int sizeInBytes)
    {
        CheckAlive();
        var b = Gl.CreateBuffer();
        unsafe
        {
            // The size is fixed from here on; the dynamic flag is what allows NamedBufferSubData
            // to fill the buffer later.
            Gl.NamedBufferStorage(b, (nuint)sizeInBytes, null, BufferStorageMask.DynamicStorageBit);
        }
        var error = Gl.GetError();
        if (error != GLEnum.NoError)
        {
            // The name exists even when the allocation failed, so it is deleted before the
            // exception leaves.
            Gl.DeleteBuffer(b);
            throw new InvalidOperationException($"The device could not allocate a {sizeInBytes}-byte buffer ({error}).");
        }
        return b;
    }

    internal void DeleteBuffer(uint buffer)
    {
        // Does nothing after disposal, so resources released late make no GL call on a context
        // that may be gone. The other delete methods do the same.
        if (IsDisposed || buffer == 0)
            return;
        // GL may reuse the name for a new buffer, and a cache that still remembered it would take
        // the new one for already bound.
        State.Forget(buffer: buffer);
        Gl.DeleteBuffer(buffer);
    }

    internal void DeleteTexture(uint texture)
    {
        if (IsDisposed || texture == 0)
            return;
        // Keys are collected first and removed after the walk, so the dictionary does not change
        // while it is enumerated. The list is allocated only when something matches.
        List<FramebufferKey>? stale = null;
        foreach (var kv in _framebuffers)
        {
            if (kv.Key.Uses(texture))
                (stale ??= new()).Add(kv.Key);
        }
        if (stale is not null)
        {
            foreach (var k in stale)
            {
                var fbo = _framebuffers[k];
                _framebuffers.Remove(k);
                State.Forget(framebuffer: fbo);
                Gl.DeleteFramebuffer(fbo);
            }
        }
        State.Forget(texture: texture);
        Gl.DeleteTexture(texture);
    }

    internal void DeleteVertexArray(uint vao)
    {
        if (IsDisposed || vao == 0)
            return;
        State.Forget(vao: vao);
        Gl.DeleteVertexArray(vao);
    }

    internal void Label(GLEnum identifier, uint name, string label)
    {
        if (name == 0 || string.IsNullOrEmpty(label))
            return;
        Gl.ObjectLabel(identifier, name, (uint)label.Length, label);
        // Reads and drops an error, so a label that GL refuses does not show up in a later,
        // unrelated check.
        Gl.GetError();
    }

    /// <summary>
    /// Sends the driver's debug messages (errors and performance warnings; notifications are dropped) to the engine
    /// log. Useful with a debug context; costs time, so development builds only.
    /// </summary>
    public unsafe void EnableDebugOutput(bool synchronous = true)
    {
        CheckAlive();
        _debugProc ??= OnDebugMessage;
        Gl.Enable(EnableCap.DebugOutput);
        // Synchronous messages arrive inside the GL call that caused them, so a breakpoint in the
        // callback shows the culprit on the stack.
        if (synchronous)
            Gl.Enable(EnableCap.DebugOutputSynchronous);
        Gl.DebugMessageCallback(_debugProc, null);
    }

    private void OnDebugMessage(GLEnum source, GLEnum type, int id, GLEnum severity, int length, nint message, nint user)
    {
        // Push and pop messages are echoes of PushDebugGroup and PopDebugGroup and would flood the
        // log.
        if (severity == GLEnum.DebugSeverityNotification || type is GLEnum.DebugTypePushGroup or GLEnum.DebugTypePopGroup)
            return;
        var text = System.Runtime.InteropServices.Marshal.PtrToStringUTF8(message, Math.Max(0, length)).TrimEnd('\0', '\n');
        if (type == GLEnum.DebugTypeError)
            EngineLog.LogError($"GL: {text}");
        else
            EngineLog.LogWarning($"GL ({type}): {text}");
    }

    /// <summary>Names a span of GL work for frame captures.</summary>
    public unsafe void PushDebugGroup(string name)
    {
        // Names are cached as UTF-8 so that per-pass markers cost no garbage each frame.
        if (!_debugNames.TryGetValue(name, out var utf8))
            _debugNames[name] = utf8 = System.Text.Encoding.UTF8.GetBytes(name + "\0");
        // The length leaves out the closing zero byte: "Sky" is stored as 4 bytes and passed with
        // length 3.
        fixed (byte* p = utf8)
            Gl.PushDebugGroup(GLEnum.DebugSourceApplication, 0, (uint)(utf8.Length - 1), p);
    }

    /// <summary>
    /// Keeps an entry for each distinct name until the device goes away, so names should come from
    /// a fixed set and not contain frame numbers.
    /// </summary>
    private readonly Dictionary<string, byte[]> _debugNames = new(StringComparer.Ordinal);

    /// <summary>
    /// Needs a matching PushDebugGroup, as GL reports an error when the group stack is empty.
    /// </summary>
    public void PopDebugGroup() => Gl.PopDebugGroup();

    private void WarnOnce(string key, string message)
    {
        // Add returns false for a known key, so the key decides what counts as a repeat, not the
        // text.
        if (_warnings.Add(key))
            EngineLog.LogWarning(message);
    }

    private void CheckAlive()
    {
        if (IsDisposed)
            throw new ObjectDisposedException(nameof(GraphicsDevice), "The graphics device has been disposed.");
    }

    /// <summary>Frees the device's own objects. Call while its context is still current.</summary>
    public void Dispose()
    {
        if (IsDisposed)
            return;
        TemporaryTargets.Clear();
        PassTimer.Dispose();
        // Runs while IsDisposed is still false, because DeleteTexture returns early once it is set
        // and the GL textures would remain.
        foreach (var t in _defaults.Values)
            t.Dispose();
        _defaults.Clear();
        foreach (var fbo in _framebuffers.Values)
            Gl.DeleteFramebuffer(fbo);
        _framebuffers.Clear();
        foreach (var s in _samplers.Values)
            Gl.DeleteSampler(s);
        _samplers.Clear();
        if (_instanceBuffer != 0)
            Gl.DeleteBuffer(_instanceBuffer);
        if (_quadIndexBuffer != 0)
            Gl.DeleteBuffer(_quadIndexBuffer);
        if (_emptyVao != 0)
            Gl.DeleteVertexArray(_emptyVao);
        _instanceBuffer = _quadIndexBuffer = _emptyVao = 0;
        // Set after the GL objects are gone; from here on the delete methods do nothing and
        // CheckAlive throws.
        IsDisposed = true;
        // A device created later may have taken over as Current and must stay in place.
        if (ReferenceEquals(Current, this))
            Current = null;
    }
}
