namespace Bonsai;

/// <summary>
/// A stack over an array of fixed length. It never grows and checks nothing beyond the array's own bounds: callers
/// size it from the tree height and never push past it, nor pop or peek it empty.
/// </summary>
public sealed class FixedSizeStack<T>
{
    private readonly T[] m_items;

    public FixedSizeStack(int length) => m_items = new T[length];

    public int Count { get; private set; }

    public int Capacity => m_items.Length;

    public void Push(T value) => m_items[Count++] = value;

    public T Pop() => m_items[--Count];

    public T Peek() => m_items[Count - 1];

    /// <summary>The raw slot at <paramref name="index"/>, whether or not it is below <see cref="Count"/>.</summary>
    public T GetValue(int index) => m_items[index];

    /// <summary>Empties the stack, leaving the slots as they are.</summary>
    public void ResetCount() => Count = 0;

    /// <summary>Empties the stack and resets every slot to the default value.</summary>
    public void Clear()
    {
        Count = 0;
        Array.Clear(m_items);
    }
}
