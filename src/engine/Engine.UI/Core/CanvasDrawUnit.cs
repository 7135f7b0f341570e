using System.Numerics;
using Engine.Graphics;

namespace Engine.UI;

/// <summary>
/// What one canvas unit draws: its graphics in order (for raycasts) and their quads in canvas space, cut into
/// batches that share a texture and a clip rectangle.
/// </summary>
internal sealed class CanvasDrawUnit
{
    internal struct Entry
    {
        public Graphic Graphic;
        public Vector4 Clip;
        public bool Clipped;
        public bool BlocksRaycasts;
    }

    internal struct Batch
    {
        public Texture? Texture;
        public bool UsesGlyphAtlas;
        public Vector4 Clip;
        public int FirstVertex;
        public int VertexCount;
    }

    private UIVertex[] _vertices = new UIVertex[256];
    public readonly List<Entry> Graphics = new();
    public readonly List<Batch> Batches = new();

    /// <summary>The canvas whose sorting order this unit draws with.</summary>
    public Canvas Owner { get; private set; } = null!;

    /// <summary>The root canvas whose space the vertices are in.</summary>
    public Canvas Root { get; private set; } = null!;

    public int Index { get; private set; }

    public int VertexCount { get; private set; }

    /// <summary>Grows with every rebuild, so the renderer knows when to upload again.</summary>
    public int Version { get; private set; }

    public int SortingOrder { get; private set; }

    public ReadOnlySpan<UIVertex> Vertices => _vertices.AsSpan(0, VertexCount);

    internal UIVertex[] VertexArray => _vertices;

    /// <summary>Render-side state (the GPU buffer), kept by the renderer.</summary>
    internal object? RenderState;

    public void Begin(Canvas owner, Canvas root, int index)
    {
        Owner = owner;
        Root = root;
        Index = index;
        SortingOrder = owner.EffectiveSortingOrder;
        VertexCount = 0;
        Graphics.Clear();
        Batches.Clear();
    }

    /// <summary>Starts a unit that belongs to no canvas (the immediate-mode GUI's layers).</summary>
    public void BeginDetached(int index)
    {
        Index = index;
        SortingOrder = int.MaxValue;
        VertexCount = 0;
        Graphics.Clear();
        Batches.Clear();
    }

    public void AddGraphic(Graphic g, Vector4 clip, bool clipped, bool blocksRaycasts) =>
        Graphics.Add(new Entry { Graphic = g, Clip = clip, Clipped = clipped, BlocksRaycasts = blocksRaycasts });

    /// <summary>Appends quads (already in canvas space) with what they are drawn with.</summary>
    public void AddQuads(ReadOnlySpan<UIVertex> vertices, Texture? texture, bool glyphAtlas, Vector4 clip)
    {
        if (vertices.IsEmpty)
            return;
        EnsureCapacity(VertexCount + vertices.Length);
        vertices.CopyTo(_vertices.AsSpan(VertexCount));
        var n = Batches.Count;
        if (n > 0)
        {
            var last = Batches[n - 1];
            if (ReferenceEquals(last.Texture, texture) && last.UsesGlyphAtlas == glyphAtlas && last.Clip == clip && last.FirstVertex + last.VertexCount == VertexCount)
            {
                last.VertexCount += vertices.Length;
                Batches[n - 1] = last;
                VertexCount += vertices.Length;
                return;
            }
        }
        Batches.Add(new Batch { Texture = texture, UsesGlyphAtlas = glyphAtlas, Clip = clip, FirstVertex = VertexCount, VertexCount = vertices.Length });
        VertexCount += vertices.Length;
    }

    public Span<UIVertex> Reserve(int count)
    {
        EnsureCapacity(VertexCount + count);
        return _vertices.AsSpan(VertexCount, count);
    }

    private void EnsureCapacity(int n)
    {
        if (n <= _vertices.Length)
            return;
        var size = _vertices.Length;
        while (size < n)
            size *= 2;
        Array.Resize(ref _vertices, size);
    }

    public void Finish() => Version++;
}
