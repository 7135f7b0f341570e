/*
 * Keeps items in an array that doubles when full, with the item count marking both the next free
 * slot and the end of the live range. Push and Pop work at that end, and slots from the count
 * upward hold default values. The enumerator reads the live stack, not a copy.
 */
using System.Collections;

namespace Quillmoor.Core.Collections;

/// <summary>
/// A minimal array-backed stack without version checks: <see cref="Pop"/> on an empty stack returns the default
/// value. It enumerates bottom to top, in push order.
/// </summary>
public class FastStack<T> : IEnumerable<T>
{
    public const int DefaultCapacity = 4;
    public const int ResizingFactor = 2;

    private T[] _buffer;
    private int _numberOfItems;

    public FastStack() : this(DefaultCapacity)
    {
    }

    public FastStack(int capacity)
    {
        // At least one slot is needed because growth multiplies the length: 0 times 2 would stay
        // 0, and the first Push would index past the end.
        _buffer = new T[Math.Max(1, capacity)];
    }

    public int Count => _numberOfItems;

    /// <summary>Length of the backing array.</summary>
    public int Capacity => _buffer.Length;

    public void Push(T item)
    {
        if (_numberOfItems == _buffer.Length)
            Array.Resize(ref _buffer, _buffer.Length * ResizingFactor);
        _buffer[_numberOfItems++] = item;
    }

    public T Pop()
    {
        // A stored default value looks the same as an empty stack, so callers that must tell them
        // apart check Count first.
        if (_numberOfItems == 0)
            return default!;
        var item = _buffer[--_numberOfItems];
        // Drops the array's reference so that a popped object can be garbage collected.
        _buffer[_numberOfItems] = default!;
        return item;
    }

    public void Clear()
    {
        Array.Clear(_buffer, 0, _numberOfItems);
        _numberOfItems = 0;
    }

    public bool Contains(T item)
    {
        var comparer = EqualityComparer<T>.Default;
        for (var i = 0; i < _numberOfItems; i++)
        {
            if (comparer.Equals(_buffer[i], item))
                return true;
        }
        return false;
    }

    public Enumerator GetEnumerator() => new(this);

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Walks bottom to top; it does not notice changes made while it runs.</summary>
    public struct Enumerator : IEnumerator<T>
    {
        private readonly FastStack<T> _stack;
        private int _index;

        internal Enumerator(FastStack<T> stack)
        {
            _stack = stack;
            _index = -1;
        }

        public readonly T Current => _index >= 0 && _index < _stack._numberOfItems ? _stack._buffer[_index] : default!;

        readonly object? IEnumerator.Current => Current;

        public bool MoveNext()
        {
            // The index stops at the count: with two items it goes from -1 to 0, 1 and 2, and the
            // last step returns false.
            if (_index < _stack._numberOfItems)
                _index++;
            return _index < _stack._numberOfItems;
        }

        public void Reset() => _index = -1;

        public readonly void Dispose()
        {
        }
    }
}
