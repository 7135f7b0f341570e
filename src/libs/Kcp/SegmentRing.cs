/*
 * Keeps segments in a circular array whose length stays a power of two, so a bit mask can wrap
 * every index.
 */
namespace Kcp;

/// <summary>A growable ring of segments: cheap at both ends, indexable for the fragment walk.</summary>
internal sealed class SegmentRing
{
    private KcpSegment[] _items = new KcpSegment[16];
    private int _head;

    public int Count { get; private set; }

    public KcpSegment this[int index] => _items[(_head + index) & (_items.Length - 1)];

    public KcpSegment Last => this[Count - 1];

    public void PushBack(KcpSegment segment)
    {
        if (Count == _items.Length)
            Grow();
        _items[(_head + Count) & (_items.Length - 1)] = segment;
        Count++;
    }

    /// <summary>
    /// Needs Count above zero, which the caller checks; clearing the slot drops the ring's
    /// reference to the segment.
    /// </summary>
    public KcpSegment PopFront()
    {
        var s = _items[_head];
        _items[_head] = null!;
        _head = (_head + 1) & (_items.Length - 1);
        Count--;
        return s;
    }

    private void Grow()
    {
        var bigger = new KcpSegment[_items.Length * 2];
        // Copying through the indexer unrolls the wrap: with head 3, old slot 3 lands in slot 0.
        for (var i = 0; i < Count; i++)
            bigger[i] = this[i];
        _items = bigger;
        _head = 0;
    }
}
