namespace Engine.Graphics;

// The draw list's order: each item's sorting fields packed into one ulong key, most significant first, with the
// item's index in the lowest bits. Items are listed in (sequence, tag) order, so the index settles ties exactly as
// the comparer's last two fields do, and sorting the plain keys gives the comparer's order.
public sealed partial class RenderContext
{
    private ulong[] _keys = new ulong[256];
    private ulong[] _field = new ulong[256];
    private ulong[] _distinct = new ulong[256];
    private ulong _indexMask;

    /// <summary>Sorts every draw list with the comparer, for tests that hold the key order against it.</summary>
    internal static bool ComparerOnly { get; set; }
    // Fields (bits by SortField) in which some item differs from the first: only those take key bits.
    private int _varying;
    private bool _sorted;

    private enum SortField
    {
        SortingLayer,
        SortingOrder,
        Queue,
        Priority,
        FarFirst,
        Quantized,
        ShaderId,
        MaterialId,
        MeshId,
    }

    private void NoteVaryingFields(in DrawItem first, int layer, int order, int queue, int priority, float distance, Material material, Mesh mesh)
    {
        var v = _varying;
        if (layer != first.SortingLayer)
            v |= 1 << (int)SortField.SortingLayer;
        if (order != first.SortingOrder)
            v |= 1 << (int)SortField.SortingOrder;
        if (queue != first.Queue)
            v |= 1 << (int)SortField.Queue;
        if (priority != first.Priority)
            v |= 1 << (int)SortField.Priority;
        if (!distance.Equals(first.Distance))
            v |= (1 << (int)SortField.FarFirst) | (1 << (int)SortField.Quantized);
        if (!ReferenceEquals(material, first.Material))
            v |= (1 << (int)SortField.ShaderId) | (1 << (int)SortField.MaterialId);
        if (!ReferenceEquals(mesh, first.Mesh))
            v |= 1 << (int)SortField.MeshId;
        _varying = v;
    }

    /// <summary>The item at a place in the draw order.</summary>
    private ref DrawItem ItemAt(int position) => ref _items[_sorted ? (int)(_keys[position] & _indexMask) : position];

    private void SortItems(SortingCriteria sorting)
    {
        _sorted = false;
        var n = _itemCount;
        if (n < 2)
            return;
        if (_keys.Length < n)
        {
            var size = Math.Max(n, _keys.Length * 2);
            _keys = new ulong[size];
            _field = new ulong[size];
            _distinct = new ulong[size];
        }
        var indexBits = 64 - System.Numerics.BitOperations.LeadingZeroCount((ulong)(n - 1));
        var free = 64 - indexBits;
        Array.Clear(_keys, 0, n);
        var fits = !ComparerOnly;
        if (fits && (sorting & SortingCriteria.SortingLayer) != 0)
            fits = Fold(SortField.SortingLayer, ref free) && Fold(SortField.SortingOrder, ref free);
        if (fits && (sorting & SortingCriteria.RenderQueue) != 0)
            fits = Fold(SortField.Queue, ref free);
        if (fits && (sorting & SortingCriteria.RendererPriority) != 0)
            fits = Fold(SortField.Priority, ref free);
        if (fits && (sorting & SortingCriteria.BackToFront) != 0)
            fits = Fold(SortField.FarFirst, ref free);
        if (fits && (sorting & SortingCriteria.QuantizedFrontToBack) != 0)
            fits = Fold(SortField.Quantized, ref free);
        if (fits && (sorting & SortingCriteria.OptimizeStateChanges) != 0)
            fits = Fold(SortField.ShaderId, ref free) && Fold(SortField.MaterialId, ref free) && Fold(SortField.MeshId, ref free);
        if (!fits)
        {
            // More distinct values than a key holds: the comparer orders the items themselves.
            _comparer.Sorting = sorting;
            Array.Sort(_items, 0, n, _comparer);
            return;
        }
        var keys = _keys.AsSpan(0, n);
        for (var i = 0; i < keys.Length; i++)
            keys[i] = (keys[i] << indexBits) | (uint)i;
        RadixSort(keys, indexBits, 64 - free);
        _indexMask = indexBits == 64 ? ulong.MaxValue : (1UL << indexBits) - 1;
        _sorted = true;
    }

    /// <summary>
    /// Sorts keys whose bits below <paramref name="from"/> are already in order (the item index) by the bits from
    /// there up to <paramref name="to"/>: a stable pass of counting per byte, so equal fields keep index order and a
    /// list with few distinct fields sorts in one or two passes.
    /// </summary>
    private void RadixSort(Span<ulong> keys, int from, int to)
    {
        var source = keys;
        var spare = _distinct.AsSpan(0, keys.Length);
        Span<int> counts = stackalloc int[256];
        for (var shift = from; shift < to; shift += 8)
        {
            counts.Clear();
            foreach (var k in source)
                counts[(int)(k >> shift) & 0xFF]++;
            var sum = 0;
            for (var b = 0; b < 256; b++)
            {
                var c = counts[b];
                counts[b] = sum;
                sum += c;
            }
            foreach (var k in source)
                spare[counts[(int)(k >> shift) & 0xFF]++] = k;
            var swap = source;
            source = spare;
            spare = swap;
        }
        if (source != keys)
            source.CopyTo(keys);
    }

    /// <summary>
    /// Appends one field below the key bits so far, as its offset from the smallest value, or as its rank among the
    /// distinct values when the range needs more bits than are left. False when even the ranks do not fit.
    /// </summary>
    private bool Fold(SortField field, ref int free)
    {
        if ((_varying & (1 << (int)field)) == 0)
            return true;
        var n = _itemCount;
        var values = _field.AsSpan(0, n);
        var min = ulong.MaxValue;
        var max = 0UL;
        for (var i = 0; i < n; i++)
        {
            var v = FieldValue(field, _items[i]);
            values[i] = v;
            min = Math.Min(min, v);
            max = Math.Max(max, v);
        }
        if (min == max)
            return true;
        var bits = 64 - System.Numerics.BitOperations.LeadingZeroCount(max - min);
        if (bits > free)
        {
            var distinct = _distinct.AsSpan(0, n);
            values.CopyTo(distinct);
            distinct.Sort();
            var m = 1;
            for (var i = 1; i < n; i++)
            {
                if (distinct[i] != distinct[m - 1])
                    distinct[m++] = distinct[i];
            }
            bits = 64 - System.Numerics.BitOperations.LeadingZeroCount((ulong)(m - 1));
            if (bits > free)
                return false;
            distinct = distinct[..m];
            for (var i = 0; i < n; i++)
                values[i] = (ulong)distinct.BinarySearch(values[i]);
            min = 0;
        }
        free -= bits;
        var keys = _keys.AsSpan(0, n);
        for (var i = 0; i < n; i++)
            keys[i] = (keys[i] << bits) | (values[i] - min);
        return true;
    }

    private static ulong FieldValue(SortField field, in DrawItem it) => field switch
    {
        SortField.SortingLayer => Ordered(it.SortingLayer),
        SortField.SortingOrder => Ordered(it.SortingOrder),
        SortField.Queue => Ordered(it.Queue),
        SortField.Priority => Ordered(it.Priority),
        SortField.FarFirst => uint.MaxValue - Ordered(it.Distance),
        SortField.Quantized => Ordered(ItemComparer.Quantize(it.Distance)),
        SortField.ShaderId => Ordered(it.Material.Shader?.InstanceId ?? 0),
        SortField.MaterialId => Ordered(it.Material.InstanceId),
        _ => Ordered(it.Mesh.InstanceId),
    };

    // Signed order as unsigned order.
    private static ulong Ordered(int v) => (uint)(v ^ int.MinValue);

    // float.CompareTo's order as unsigned order: NaN below everything, -0 equal to +0.
    private static ulong Ordered(float v)
    {
        if (float.IsNaN(v))
            return 0;
        if (v == 0f)
            v = 0f;
        var bits = BitConverter.SingleToUInt32Bits(v);
        bits = (bits & 0x8000_0000u) != 0 ? ~bits : bits | 0x8000_0000u;
        return (ulong)bits + 1;
    }

    // One per context, re-aimed at each call's criteria, so sorting allocates nothing per draw list.
    private sealed class ItemComparer : IComparer<DrawItem>
    {
        public SortingCriteria Sorting;

        public int Compare(DrawItem a, DrawItem b)
        {
            var sorting = Sorting;
            int c;
            if ((sorting & SortingCriteria.SortingLayer) != 0)
            {
                if ((c = a.SortingLayer.CompareTo(b.SortingLayer)) != 0)
                    return c;
                if ((c = a.SortingOrder.CompareTo(b.SortingOrder)) != 0)
                    return c;
            }
            if ((sorting & SortingCriteria.RenderQueue) != 0 && (c = a.Queue.CompareTo(b.Queue)) != 0)
                return c;
            if ((sorting & SortingCriteria.RendererPriority) != 0 && (c = a.Priority.CompareTo(b.Priority)) != 0)
                return c;
            if ((sorting & SortingCriteria.BackToFront) != 0 && (c = b.Distance.CompareTo(a.Distance)) != 0)
                return c;
            if ((sorting & SortingCriteria.QuantizedFrontToBack) != 0 && (c = Quantize(a.Distance).CompareTo(Quantize(b.Distance))) != 0)
                return c;
            if ((sorting & SortingCriteria.OptimizeStateChanges) != 0)
            {
                if ((c = (a.Material.Shader?.InstanceId ?? 0).CompareTo(b.Material.Shader?.InstanceId ?? 0)) != 0)
                    return c;
                if ((c = a.Material.InstanceId.CompareTo(b.Material.InstanceId)) != 0)
                    return c;
                if ((c = a.Mesh.InstanceId.CompareTo(b.Mesh.InstanceId)) != 0)
                    return c;
            }
            if ((c = a.Sequence.CompareTo(b.Sequence)) != 0)
                return c;
            return a.TagOrder.CompareTo(b.TagOrder);
        }

        // Coarse distance buckets, so that near-equal depths still group by state.
        internal static int Quantize(float d) => d <= 0f ? 0 : (int)(MathF.Log2(1f + d) * 16f);
    }

}
