using System.Numerics;
using System.Runtime.InteropServices;

namespace Engine.Graphics;

/// <summary>
/// What culling needs of every enabled renderer, side by side in one array in <see cref="Renderer.All"/> order, so
/// a cull reads one dense array instead of every renderer object. Read again whole after a change of the scene's
/// structure or of meshes and materials; after poses alone changed, only the renderers on the moved transforms.
/// </summary>
internal static class RendererTable
{
    internal struct Entry
    {
        public Renderer Renderer;
        public Mesh? Mesh;
        public Bounds Bounds;
        public Matrix4x4 Matrix;
        public Material? OnlyMaterial;
        public MaterialPropertyBlock? Block;
        public int Layer;
        public uint RenderingLayerMask;
        public int SortingLayer;
        public int SortingOrder;
        public int Priority;
        // Active and enabled, with materials and a mesh to draw.
        public bool Drawn;
    }

    private static Entry[] s_entries = new Entry[256];
    private static int s_count;
    private static int s_structure = -1;
    private static int s_drawChanges = -1;
    private static int s_moves = -1;
    private static object? s_world;
    private static readonly List<Renderer> s_scratch = new();

    /// <summary>Counts the reads of entries: unchanged means no matrix or box in the table changed.</summary>
    public static int Reads { get; private set; }

    /// <summary>The table brought up to date with the scene.</summary>
    public static ReadOnlySpan<Entry> Current()
    {
        if (s_structure != SceneChanges.Structure || s_drawChanges != DrawChanges.Count || !ReferenceEquals(s_world, World.Current)
            || !SceneChanges.MovedSince(s_moves, out var moved))
            ReadAll();
        else
        {
            foreach (var t in moved)
            {
                if (t.IsDestroyed)
                    continue;
                s_scratch.Clear();
                t.SceneObject.GetComponents(s_scratch);
                foreach (var r in s_scratch)
                {
                    var i = r.TableIndex;
                    if ((uint)i < (uint)s_count && ReferenceEquals(s_entries[i].Renderer, r))
                        Read(ref s_entries[i], r);
                }
            }
            s_scratch.Clear();
        }
        s_moves = SceneChanges.MovesLogged;
        return s_entries.AsSpan(0, s_count);
    }

    private static void ReadAll()
    {
        var all = CollectionsMarshal.AsSpan(Renderer.All);
        if (s_entries.Length < all.Length)
            s_entries = new Entry[Math.Max(all.Length, s_entries.Length * 2)];
        else
            Array.Clear(s_entries, all.Length, s_count > all.Length ? s_count - all.Length : 0);
        for (var i = 0; i < all.Length; i++)
        {
            var r = all[i];
            r.TableIndex = i;
            Read(ref s_entries[i], r);
        }
        s_count = all.Length;
        s_structure = SceneChanges.Structure;
        s_drawChanges = DrawChanges.Count;
        s_world = World.Current;
    }

    private static void Read(ref Entry e, Renderer r)
    {
        Reads++;
        var active = r.CullFacts(out var layer);
        var mesh = active && r.CulledMaterialCount > 0 ? r.DrawnMesh : null;
        e.Renderer = r;
        e.Mesh = mesh;
        e.Drawn = mesh is not null;
        e.Bounds = mesh is not null ? r.WorldBoundsOf(mesh) : default;
        e.Matrix = r.WorldMatrix;
        e.OnlyMaterial = r.CulledOnlyMaterial;
        e.Block = r.PropertyBlock;
        e.Layer = layer;
        e.RenderingLayerMask = r.RenderingLayerMask;
        e.SortingLayer = r.SortingLayerId;
        e.SortingOrder = r.SortingOrder;
        e.Priority = r.RendererPriority;
    }
}
