using System.Numerics;

namespace Quillmoor.Rendering;

/// <summary>
/// Packs 2D textures into the slices of one mip-mapped texture array, so decal shaders reach any decal map through
/// one texture and a slice index. Textures are copied in with the blitter, so any size and format is resampled to
/// the slice size. Slices are handed out from the top down and never evicted.
/// </summary>
public sealed class TextureArrayAtlas
{
    private readonly string m_name;
    private readonly int m_width;
    private readonly int m_height;
    private readonly int m_maxCount;
    private readonly bool m_useMipMaps;
    private readonly Dictionary<int, int> m_allocationCache = new();
    private readonly List<int> m_validSlots = new();

    public RenderTexture? texture;
    public RenderTexture? depthTexture;
    public int atlasMipCount;

    public TextureArrayAtlas(string name, int width, int height, int maxCount)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxCount, 1);
        m_name = name ?? throw new ArgumentNullException(nameof(name));
        m_width = width;
        m_height = height;
        m_maxCount = maxCount;
        m_useMipMaps = true;
        ResetSlots();
    }

    public int FreeSlotCount => m_validSlots.Count;

    public int MaxCount => m_maxCount;

    /// <summary>How many textures were drawn into slices (an already cached texture draws nothing).</summary>
    public int DrawCount { get; private set; }

    private void ResetSlots()
    {
        m_allocationCache.Clear();
        m_validSlots.Clear();
        for (var i = 0; i < m_maxCount; i++)
            m_validSlots.Add(i);
    }

    public int GetTextureMipmapCount(int width, int height) =>
        m_useMipMaps ? (int)MathF.Floor(MathF.Log2(Math.Max(width, height))) + 1 : 1;

    public static int GetTextureID(Texture texture) => texture.InstanceId;

    /// <summary>Makes the array when there is none and clears every slice and level to transparent black.</summary>
    public void ValidTexture(CommandList cmd)
    {
        ArgumentNullException.ThrowIfNull(cmd);
        if (texture.IsAlive())
            return;
        ResetSlots();
        texture = new RenderTexture(new RenderTextureDescriptor(m_width, m_height, GraphicsFormat.R8G8B8A8_UNorm)
        {
            Dimension = TextureDimension.Tex2DArray,
            VolumeDepth = m_maxCount,
            UseMipMap = m_useMipMaps,
            AutoGenerateMips = false,
            Name = m_name,
        })
        { FilterMode = FilterMode.Bilinear, WrapMode = WrapMode.Clamp };
        // The depth target is kept across releases; blits into slices do not test depth, so it stays unbound.
        depthTexture ??= new RenderTexture(new RenderTextureDescriptor(m_width, m_height, GraphicsFormat.None, GraphicsFormat.D16_UNorm)
        {
            Name = m_name + " Depth",
        });
        atlasMipCount = GetTextureMipmapCount(m_width, m_height);
        // Each level is bound with all its slices at once and cleared in one go: a target per slice and level
        // (512 of them for the decal atlas) stalled the frame the first decal came into view for a third of a
        // second on a software renderer.
        for (var m = 0; m < atlasMipCount; m++)
        {
            cmd.SetRenderTarget(new RenderTargetIdentifier(texture, m), RenderBufferLoadAction.Load, RenderBufferStoreAction.Store);
            cmd.ClearRenderTarget(false, true, new Color(0f, 0f, 0f, 0f));
        }
    }

    private bool Allocate(ref int index, Texture source)
    {
        if (m_validSlots.Count == 0)
            return false;
        var slot = m_validSlots[^1];
        m_validSlots.RemoveAt(m_validSlots.Count - 1);
        m_allocationCache[GetTextureID(source)] = slot;
        index = slot;
        return true;
    }

    public bool AddTexture(CommandList cmd, ref int index, Texture source)
    {
        ArgumentNullException.ThrowIfNull(cmd);
        ArgumentNullException.ThrowIfNull(source);
        if (!Allocate(ref index, source))
            return false;
        Draw(cmd, index, source);
        return true;
    }

    /// <summary>A texture already in the atlas keeps its slice and is not drawn again.</summary>
    public bool UpdateTexture(CommandList cmd, ref int index, Texture source)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (IsCached(out var cached, source))
        {
            index = cached;
            return true;
        }
        return AddTexture(cmd, ref index, source);
    }

    public void RemoveTexture(Texture source)
    {
        ArgumentNullException.ThrowIfNull(source);
        var id = GetTextureID(source);
        if (m_allocationCache.Remove(id, out var slot))
            m_validSlots.Add(slot);
    }

    public bool IsCached(out int index, Texture source) => IsCached(out index, GetTextureID(source));

    public bool IsCached(out int index, int id) => m_allocationCache.TryGetValue(id, out index);

    /// <summary>
    /// Level m of the slice from the source's level m while the source has one (by its size); the atlas levels past
    /// that all sample the source's level k, which sampling clamps to the last level the source really has.
    /// </summary>
    private void Draw(CommandList cmd, int slice, Texture source)
    {
        if (!texture.IsAlive())
            return;
        DrawCount++;
        var k = Math.Min(GetTextureMipmapCount(source.Width, source.Height), atlasMipCount);
        var identity = new Vector4(1f, 1f, 0f, 0f);
        for (var m = 0; m < atlasMipCount; m++)
        {
            cmd.SetRenderTarget(new RenderTargetIdentifier(texture, m, slice), RenderBufferLoadAction.DontCare, RenderBufferStoreAction.Store);
            Blitter.BlitTexture(cmd, source, identity, identity, m < k ? m : k);
        }
    }

    /// <summary>Frees every slice and the array; the next <see cref="ValidTexture"/> makes a new, cleared one.</summary>
    public void Release()
    {
        ResetSlots();
        if (texture.IsAlive())
            EngineObject.DestroyImmediate(texture);
        texture = null;
    }
}
