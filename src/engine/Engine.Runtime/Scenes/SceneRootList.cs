/*
 * Keeps roots in an array while each object stores its own slot in RootSlot, so Remove needs no
 * search. Slots below _end hold an object or a null hole, and _holes counts those nulls. Remove
 * leaves holes; members that need true positions call Compact first. As the slot lives on the
 * object, one list at a time can track it.
 */
using System.Collections;

namespace Engine;

/// <summary>
/// A scene's root objects in order. Removal leaves a hole that is closed up later in one pass, so unloading a scene
/// or re-parenting many roots costs time in proportion to the roots, not to their square.
/// </summary>
internal sealed class SceneRootList : IReadOnlyList<SceneObject>
{
    private SceneObject?[] _items = new SceneObject?[8];
    private int _end;
    private int _holes;

    public int Count => _end - _holes;

    public SceneObject this[int index]
    {
        get
        {
            ArgumentOutOfRangeException.ThrowIfNegative(index);
            ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, Count);
            Compact();
            return _items[index]!;
        }
    }

    public void Add(SceneObject obj)
    {
        if (_end == _items.Length)
        {
            // A full array is compacted when at least half is holes, otherwise doubled. Of 8
            // slots, 4 holes means compacting in place; 3 holes means growing to 16.
            if (_holes * 2 >= _end)
                Compact();
            else
                Array.Resize(ref _items, _items.Length * 2);
        }
        obj.RootSlot = _end;
        _items[_end++] = obj;
    }

    public bool Remove(SceneObject obj)
    {
        var slot = obj.RootSlot;
        // The unsigned cast turns -1 into a huge number, so one comparison rejects both ends. The
        // reference check rejects a slot that refers to another list.
        if ((uint)slot >= (uint)_end || !ReferenceEquals(_items[slot], obj))
            return false;
        _items[slot] = null;
        obj.RootSlot = -1;
        _holes++;
        // Holes at the end cost nothing to drop.
        while (_end > 0 && _items[_end - 1] is null)
        {
            // Removing B and then C from A, B, C ends with _end 1 and _holes 0, so nothing is left
            // to compact.
            _end--;
            _holes--;
        }
        return true;
    }

    public int IndexOf(SceneObject obj)
    {
        var slot = obj.RootSlot;
        if ((uint)slot >= (uint)_end || !ReferenceEquals(_items[slot], obj))
            return -1;
        // Compacting may move the object, so its slot is read again afterwards.
        Compact();
        return obj.RootSlot;
    }

    public void Insert(int index, SceneObject obj)
    {
        // Without holes, index counts roots rather than slots; out-of-range values are clamped to
        // either end.
        Compact();
        index = Math.Clamp(index, 0, _end);
        if (_end == _items.Length)
            Array.Resize(ref _items, _items.Length * 2);
        Array.Copy(_items, index, _items, index + 1, _end - index);
        _items[index] = obj;
        _end++;
        // The copy shifted the tail by one, so each stored slot from index on must be renewed.
        for (var i = index; i < _end; i++)
            _items[i]!.RootSlot = i;
    }

    public SceneObject[] ToArray()
    {
        Compact();
        return _items.AsSpan(0, _end).ToArray()!;
    }

    public Enumerator GetEnumerator()
    {
        Compact();
        return new Enumerator(this);
    }

    IEnumerator<SceneObject> IEnumerable<SceneObject>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    private void Compact()
    {
        if (_holes == 0)
            return;
        // The write position never passes the read position, so order survives in place: in A,
        // hole, C, C moves from slot 2 to 1.
        var write = 0;
        for (var read = 0; read < _end; read++)
        {
            var obj = _items[read];
            if (obj is null)
                continue;
            obj.RootSlot = write;
            _items[write++] = obj;
        }
        // Clears the leftover tail so the array keeps no stale references.
        Array.Clear(_items, write, _end - write);
        _end = write;
        _holes = 0;
    }

    /// <summary>Walks the roots present when it started; roots removed meanwhile are skipped.</summary>
    public struct Enumerator : IEnumerator<SceneObject>
    {
        private readonly SceneRootList _list;
        private int _index;

        internal Enumerator(SceneRootList list)
        {
            _list = list;
            _index = -1;
            Current = null!;
        }

        public SceneObject Current { get; private set; }

        readonly object IEnumerator.Current => Current;

        public bool MoveNext()
        {
            while (++_index < _list._end)
            {
                var obj = _list._items[_index];
                if (obj is not null)
                {
                    Current = obj;
                    return true;
                }
            }
            return false;
        }

        public void Reset() => _index = -1;

        public readonly void Dispose()
        {
        }
    }
}
