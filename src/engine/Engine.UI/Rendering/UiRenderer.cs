/*
 * Turns canvas draw units into device draws in two steps: Prepare readies the material and glyph
 * atlas for a device, then Draw runs per unit and does nothing while there is no material. Each
 * unit carries its UnitGpuState in RenderState, and the renderer lists the same states so it can
 * dispose them when the device changes. Render target, viewport and view-projection are the
 * caller's to set.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Graphics;


namespace Engine.UI;

/// <summary>
/// Draws canvas units on the device: uploads a unit's quads to a storage buffer when it was rebuilt, keeps the
/// glyph atlas texture current, and issues one procedural draw per batch. Unchanged canvases upload nothing.
/// </summary>
internal sealed class UiRenderer
{
    private static readonly int s_mainTex = Shader.PropertyToId("_MainTex");
    private static readonly int s_clip = Shader.PropertyToId("_ClipRect");
    private static readonly int s_alpha = Shader.PropertyToId("_AlphaTexture");
    private static readonly int s_offset = Shader.PropertyToId("_VertexOffset");
    private readonly List<UnitGpuState> _states = new();
    private Material? _material;
    private GraphicsDevice? _device;
    private Texture2D? _atlasTexture;
    private int _atlasSize;

    public Material? Material => _material;

    public bool Prepare(GraphicsDevice device)
    {
        if (!ReferenceEquals(device, _device))
        {
            // Units still point at these disposed states, but Draw compares the state's Device and
            // gives the unit a fresh one.
            foreach (var s in _states)
                s.Dispose();
            _states.Clear();
            _device = device;
            _atlasTexture = null;
            _material = null;
        }
        // Also reached after the material was destroyed while the device stayed the same. Without
        // a shader, Prepare returns false and the caller must skip drawing.
        if (_material is null || !_material.IsAlive())
        {
            var shader = UiShaders.Default;
            if (shader is null)
                return false;
            _material = Material.CreateHidden(shader);
        }
        UploadAtlas(device);
        return true;
    }

    /// <summary>The glyph atlas on the device, with the rows that changed uploaded.</summary>
    public Texture2D AtlasTexture => _atlasTexture!;

    private unsafe void UploadAtlas(GraphicsDevice device)
    {
        var atlas = GlyphAtlas.Shared;
        if (_atlasTexture is null || !_atlasTexture.IsAlive() || _atlasSize != atlas.Size)
        {
            if (_atlasTexture.IsAlive())
                EngineObject.DestroyImmediate(_atlasTexture);
            _atlasTexture = new Texture2D(atlas.Size, atlas.Size, GraphicsFormat.R8_UNorm, mipChain: false, device) { Name = "UI glyph atlas", Sampler = SamplerState.LinearClamp };
            _atlasSize = atlas.Size;
            // A new texture gets all the pixels, which covers any pending dirty rows, so the range
            // is cleared without a partial upload.
            _atlasTexture.SetPixelData<byte>(atlas.Pixels);
            atlas.ClearDirty();
            return;
        }
        // An empty range means that no row changed since the last upload.
        if (atlas.DirtyMax <= atlas.DirtyMin)
            return;
        // DirtyMax is exclusive: DirtyMin 10 and DirtyMax 14 upload 4 rows, 10 to 13. Rows go up
        // at full width, one byte per texel, so the source starts at y0 * Size.
        var y0 = atlas.DirtyMin;
        var rows = atlas.DirtyMax - atlas.DirtyMin;
        fixed (byte* p = &atlas.Pixels[y0 * atlas.Size])
            device.Gl.TextureSubImage2D(_atlasTexture.Handle, 0, 0, y0, (uint)atlas.Size, (uint)rows, Silk.NET.OpenGL.PixelFormat.Red, Silk.NET.OpenGL.PixelType.UnsignedByte, p);
        atlas.ClearDirty();
    }

    public void Draw(GraphicsDevice device, CanvasDrawUnit unit, in Matrix4x4 model)
    {
        if (unit.VertexCount == 0 || _material is null)
            return;
        if (unit.RenderState is not UnitGpuState state || !ReferenceEquals(state.Device, device))
        {
            state = new UnitGpuState { Device = device };
            unit.RenderState = state;
            _states.Add(state);
        }
        // Set when the buffer or atlas texture differs from what the property blocks hold. Blocks
        // are refilled only then, so a change to a unit's batches must come with a new Version or
        // the draws keep stale settings.
        var changed = false;
        if (state.UploadedVersion != unit.Version || state.Buffer is null || state.Buffer.IsDisposed)
        {
            var need = unit.VertexCount;
            if (state.Buffer is null || state.Buffer.IsDisposed || state.Buffer.Count < need)
            {
                state.Buffer?.Dispose();
                // Capacity doubles from 256 until it fits, so 600 vertices get 1024 and later
                // rebuilds up to that size reuse the buffer.
                var capacity = 256;
                while (capacity < need)
                    capacity *= 2;
                state.Buffer = new GraphicsBuffer(GraphicsBufferTarget.Structured, capacity, Marshal.SizeOf<UIVertex>(), device) { Name = "UI vertices" };
            }
            state.Buffer.SetData(unit.Vertices);
            state.UploadedVersion = unit.Version;
            changed = true;
        }
        // A recreated atlas leaves the unit's Version alone, yet its blocks still refer to the old
        // texture.
        if (!ReferenceEquals(state.AtlasTexture, _atlasTexture))
        {
            state.AtlasTexture = _atlasTexture;
            changed = true;
        }
        var batches = unit.Batches;
        // Blocks are only added; when a unit has fewer batches than before, the spare ones stay
        // for later.
        while (state.Blocks.Count < batches.Count)
            state.Blocks.Add(new MaterialPropertyBlock());
        for (var i = 0; i < batches.Count; i++)
        {
            var b = batches[i];
            var block = state.Blocks[i];
            if (changed)
            {
                block.Clear();
                block.SetBuffer("UIVertices", state.Buffer);
                block.SetTexture(s_mainTex, b.UsesGlyphAtlas ? _atlasTexture : b.Texture.IsAlive() ? b.Texture : null);
                block.SetVector(s_clip, b.Clip);
                block.SetFloat(s_alpha, b.UsesGlyphAtlas ? 1f : 0f);
                // The draw call takes a vertex count but no start, so the batch's first vertex
                // reaches the shader through this property.
                block.SetInt(s_offset, b.FirstVertex);
            }
            device.DrawProcedural(_material, 0, MeshTopology.Quads, b.VertexCount, 1, model, block);
        }
    }

    /// <summary>
    /// Removing the state from the list keeps it from being held until the next device change.
    /// </summary>
    public void Forget(UnitGpuState state)
    {
        state.Dispose();
        _states.Remove(state);
    }
}
