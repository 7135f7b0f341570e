/*
 * Keeps a shadow copy of GL bindings and fixed-function state and calls GL only when a request
 * differs from that copy. The bind methods, SetViewport and SetScissor each compare, store and
 * then issue the call, while Apply compares a whole RenderState group by group. Invalidate and
 * Forget put marker values into the copy so that later requests no longer match it. PrepareClear
 * goes through Apply, so the copy stays in step with the masks it opens. The methods use the GL
 * instance directly, so its context must be current on the calling thread.
 */
using Silk.NET.OpenGL;

namespace Engine.Graphics;

/// <summary>
/// What the device last told GL, so that redundant state changes are skipped. Anything that calls GL behind the
/// device's back (a UI rasteriser, a debugger) must call <see cref="Invalidate"/> afterwards.
/// </summary>
public sealed class StateCache
{
    public const int TextureUnits = 32;
    public const int BufferSlots = 24;
    public const int ImageUnits = 8;

    private readonly GL _gl;
    private readonly uint[] _textures = new uint[TextureUnits];
    private readonly uint[] _samplers = new uint[TextureUnits];
    private readonly (uint Buffer, nint Offset, nint Size)[] _uniformBuffers = new (uint, nint, nint)[BufferSlots];
    private readonly (uint Buffer, nint Offset, nint Size)[] _storageBuffers = new (uint, nint, nint)[BufferSlots];
    private readonly (uint Texture, int Level, bool Layered, int Layer, GLEnum Format)[] _images = new (uint, int, bool, int, GLEnum)[ImageUnits];
    /// <summary>
    /// False until the first Apply and again after Invalidate. While it is false, _state is ignored
    /// and Apply sends each group whatever it holds.
    /// </summary>
    private bool _known;
    private uint _program;
    private uint _vao;
    private uint _drawFramebuffer;
    private RenderState _state;
    private (int X, int Y, int W, int H) _viewport;
    private bool _scissorOn;
    private (int X, int Y, int W, int H) _scissor;

    /// <summary>
    /// Sends nothing to GL. The zeroed binding names match a fresh context, where nothing is bound,
    /// and _known starts false, so the first Apply sets the full state.
    /// </summary>
    internal StateCache(GL gl)
    {
        _gl = gl;
    }

    public int ProgramChanges { get; private set; }

    /// <summary>
    /// Counts Apply calls that changed something, not GL calls: one Apply that alters both blend
    /// and cull adds 1. PrepareClear can add to it too, as it calls Apply.
    /// </summary>
    public int StateChanges { get; private set; }

    /// <summary>Forgets everything: the next request of each kind goes to GL.</summary>
    public void Invalidate()
    {
        _known = false;
        // The marker is uint.MaxValue rather than 0 because 0 is a real request, meaning unbind;
        // with 0 stored here, a later UseProgram(0) would be skipped.
        _program = uint.MaxValue;
        _vao = uint.MaxValue;
        _drawFramebuffer = uint.MaxValue;
        Array.Fill(_textures, uint.MaxValue);
        Array.Fill(_samplers, uint.MaxValue);
        Array.Fill(_uniformBuffers, (uint.MaxValue, 0, 0));
        Array.Fill(_storageBuffers, (uint.MaxValue, 0, 0));
        Array.Fill(_images, (uint.MaxValue, 0, false, 0, GLEnum.None));
        _viewport = (-1, -1, -1, -1);
        _scissor = (-1, -1, -1, -1);
        _scissorOn = true;
    }

    public void UseProgram(uint program)
    {
        if (_program == program)
            return;
        _program = program;
        ProgramChanges++;
        _gl.UseProgram(program);
    }

    public void BindVertexArray(uint vao)
    {
        if (_vao == vao)
            return;
        _vao = vao;
        _gl.BindVertexArray(vao);
    }

    public void BindDrawFramebuffer(uint fbo)
    {
        if (_drawFramebuffer == fbo)
            return;
        _drawFramebuffer = fbo;
        _gl.BindFramebuffer(GLEnum.DrawFramebuffer, fbo);
    }

    /// <summary>
    /// Holds uint.MaxValue after Invalidate, or after Forget was given the bound framebuffer, until
    /// the next BindDrawFramebuffer; it is then not a usable GL name.
    /// </summary>
    public uint DrawFramebuffer => _drawFramebuffer;

    /// <summary>
    /// Texture and sampler are compared separately: going from texture 5 with sampler 2 to texture
    /// 5 with sampler 3 issues only BindSampler. The unit must be below TextureUnits, or the array
    /// access throws.
    /// </summary>
    public void BindTexture(int unit, uint texture, uint sampler)
    {
        if (_textures[unit] != texture)
        {
            _textures[unit] = texture;
            _gl.BindTextureUnit((uint)unit, texture);
        }
        if (_samplers[unit] != sampler)
        {
            _samplers[unit] = sampler;
            _gl.BindSampler((uint)unit, sampler);
        }
    }

    /// <summary>
    /// Access is fixed to read-write, so it is not part of the compared key; if it became a
    /// parameter, it would have to join the tuple.
    /// </summary>
    public void BindImage(int unit, uint texture, int level, bool layered, int layer, GLEnum format)
    {
        var want = (texture, level, layered, layer, format);
        if (_images[unit] == want)
            return;
        _images[unit] = want;
        _gl.BindImageTexture((uint)unit, texture, level, layered, layer, GLEnum.ReadWrite, format);
    }

    public void BindUniformBuffer(int slot, uint buffer, nint offset, nint size)
    {
        if (_uniformBuffers[slot] == (buffer, offset, size))
            return;
        _uniformBuffers[slot] = (buffer, offset, size);
        // BindBufferRange needs a positive size, so a size of 0 or less binds the whole buffer and
        // the offset has no effect: (7, 256, 0) binds buffer 7 from its start.
        if (size > 0)
            _gl.BindBufferRange(GLEnum.UniformBuffer, (uint)slot, buffer, offset, (nuint)size);
        else
            _gl.BindBufferBase(GLEnum.UniformBuffer, (uint)slot, buffer);
    }

    public void BindStorageBuffer(int slot, uint buffer, nint offset, nint size)
    {
        if (_storageBuffers[slot] == (buffer, offset, size))
            return;
        _storageBuffers[slot] = (buffer, offset, size);
        if (size > 0)
            _gl.BindBufferRange(GLEnum.ShaderStorageBuffer, (uint)slot, buffer, offset, (nuint)size);
        else
            _gl.BindBufferBase(GLEnum.ShaderStorageBuffer, (uint)slot, buffer);
    }

    /// <summary>Drops every binding of a deleted object, so a recycled GL name is not mistaken for it.</summary>
    internal void Forget(uint texture = 0, uint buffer = 0, uint program = 0, uint vao = 0, uint framebuffer = 0)
    {
        // Zero arguments mean "not given". The != 0 tests keep them from matching empty slots,
        // which also hold 0. Without the reset, if texture 9 were deleted and its name reused,
        // binding the new 9 to the same unit would be skipped.
        for (var i = 0; i < TextureUnits; i++)
        {
            if (texture != 0 && _textures[i] == texture)
                _textures[i] = uint.MaxValue;
        }
        for (var i = 0; i < ImageUnits; i++)
        {
            if (texture != 0 && _images[i].Texture == texture)
                _images[i] = (uint.MaxValue, 0, false, 0, GLEnum.None);
        }
        for (var i = 0; i < BufferSlots; i++)
        {
            if (buffer != 0 && _uniformBuffers[i].Buffer == buffer)
                _uniformBuffers[i] = (uint.MaxValue, 0, 0);
            if (buffer != 0 && _storageBuffers[i].Buffer == buffer)
                _storageBuffers[i] = (uint.MaxValue, 0, 0);
        }
        if (program != 0 && _program == program)
            _program = uint.MaxValue;
        if (vao != 0 && _vao == vao)
            _vao = uint.MaxValue;
        if (framebuffer != 0 && _drawFramebuffer == framebuffer)
            _drawFramebuffer = uint.MaxValue;
    }

    public void SetViewport(int x, int y, int width, int height)
    {
        if (_viewport == (x, y, width, height))
            return;
        _viewport = (x, y, width, height);
        // Negative sizes are clamped before the cast, since -5 would otherwise wrap to 4294967291.
        // The copy keeps the unclamped request, and that is what Viewport returns.
        _gl.Viewport(x, y, (uint)Math.Max(0, width), (uint)Math.Max(0, height));
    }

    public (int X, int Y, int Width, int Height) Viewport => _viewport;

    public void SetScissor(bool enabled, int x = 0, int y = 0, int width = 0, int height = 0)
    {
        if (_scissorOn != enabled)
        {
            _scissorOn = enabled;
            if (enabled)
                _gl.Enable(EnableCap.ScissorTest);
            else
                _gl.Disable(EnableCap.ScissorTest);
        }
        // The rectangle is ignored while disabling, and the stored one is kept, as GL keeps its
        // own. Enabling again with the same rectangle therefore sends only the Enable.
        if (enabled && _scissor != (x, y, width, height))
        {
            _scissor = (x, y, width, height);
            _gl.Scissor(x, y, (uint)Math.Max(0, width), (uint)Math.Max(0, height));
        }
    }

    /// <summary>Sets the fixed-function state of a pass, touching only what differs from the last one.</summary>
    public void Apply(in RenderState s)
    {
        var first = !_known;
        var old = _state;
        if (!first && old == s)
            return;
        StateChanges++;
        var gl = _gl;
        if (first || old.Blend != s.Blend)
        {
            var b = s.Blend;
            if (first || old.Blend.Enabled != b.Enabled)
                Toggle(EnableCap.Blend, b.Enabled);
            // Factors and equations are not sent while blending is off, though _state still
            // records them. That is harmless because turning blending on changes Enabled, so the
            // group differs and they are sent then. Depth, cull, stencil and offset rely on the
            // same rule.
            if (b.Enabled)
            {
                gl.BlendFuncSeparate(GlMap.Factor(b.SourceColor), GlMap.Factor(b.DestinationColor), GlMap.Factor(b.SourceAlpha), GlMap.Factor(b.DestinationAlpha));
                gl.BlendEquationSeparate(GlMap.Op(b.ColorOp), GlMap.Op(b.AlphaOp));
            }
        }
        if (first || old.DepthTest != s.DepthTest)
        {
            var on = s.DepthTest != CompareFunction.Disabled;
            Toggle(EnableCap.DepthTest, on);
            if (on)
                gl.DepthFunc(GlMap.Compare(s.DepthTest));
        }
        if (first || old.DepthWrite != s.DepthWrite)
            gl.DepthMask(s.DepthWrite);
        if (first || old.Cull != s.Cull)
        {
            Toggle(EnableCap.CullFace, s.Cull != CullMode.Off);
            if (s.Cull != CullMode.Off)
                gl.CullFace(s.Cull == CullMode.Front ? GLEnum.Front : GLEnum.Back);
        }
        if (first || old.ColorMask != s.ColorMask)
        {
            var m = s.ColorMask;
            gl.ColorMask((m & ColorWriteMask.Red) != 0, (m & ColorWriteMask.Green) != 0, (m & ColorWriteMask.Blue) != 0, (m & ColorWriteMask.Alpha) != 0);
        }
        if (first || old.Stencil != s.Stencil)
        {
            var st = s.Stencil;
            Toggle(EnableCap.StencilTest, st.Enabled);
            if (st.Enabled)
            {
                gl.StencilFunc(GlMap.Compare(st.Compare), st.Reference, st.ReadMask);
                gl.StencilOp(GlMap.Stencil(st.Fail), GlMap.Stencil(st.DepthFail), GlMap.Stencil(st.Pass));
                gl.StencilMask(st.WriteMask);
            }
        }
        if (first || old.OffsetFactor != s.OffsetFactor || old.OffsetUnits != s.OffsetUnits)
        {
            var on = s.OffsetFactor != 0f || s.OffsetUnits != 0f;
            Toggle(EnableCap.PolygonOffsetFill, on);
            if (on)
                gl.PolygonOffset(s.OffsetFactor, s.OffsetUnits);
        }
        // Stored whole, including values not sent because their feature is off.
        _state = s;
        _known = true;
    }

    /// <summary>Opens every write mask, as clears obey them; the next <see cref="Apply"/> restores the pass's masks.</summary>
    internal void PrepareClear()
    {
        // With nothing known, Default supplies the other fields, and Apply then sends the full
        // state.
        var s = _known ? _state : RenderState.Default;
        Apply(s with
        {
            ColorMask = ColorWriteMask.All,
            DepthWrite = true,
            Stencil = s.Stencil with { WriteMask = 255, Enabled = s.Stencil.Enabled },
        });
        // Apply sends the stencil mask only when the stencil test is enabled, yet clears obey the
        // mask either way, so a narrow mask left by an earlier pass must be opened here directly.
        _gl.StencilMask(0xFF);
        // The scissor also limits clears. Apply does not bring it back, so a caller that needs it
        // must call SetScissor again.
        SetScissor(false);
    }

    private void Toggle(EnableCap cap, bool on)
    {
        if (on)
            _gl.Enable(cap);
        else
            _gl.Disable(cap);
    }
}
