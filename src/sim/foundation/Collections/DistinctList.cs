using System.Collections.ObjectModel;

namespace Corvid.Utility.Collections;

/// <summary>An ordered list that never holds the same element twice; duplicates are ignored silently.</summary>
public class DistinctList<T> : Collection<T>
{
    private readonly HashSet<T> m_Distinct = [];

    public DistinctList()
    {
    }

    /// <summary>The capacity has no effect; kept for callers that pass one.</summary>
    public DistinctList(int capacity)
    {
        _ = capacity;
    }

    /// <summary>True when the element is not yet in the list.</summary>
    public bool IsValid(T item) => !m_Distinct.Contains(item);

    public void AddRange(IEnumerable<T> collection)
    {
        ArgumentNullException.ThrowIfNull(collection);
        foreach (T item in collection)
        {
            Add(item);
        }
    }

    protected override void InsertItem(int index, T item)
    {
        if (IsValid(item))
        {
            m_Distinct.Add(item);
            base.InsertItem(index, item);
        }
    }

    protected override void SetItem(int index, T item)
    {
        if (IsValid(item))
        {
            T replaced = this[index];
            m_Distinct.Add(item);
            m_Distinct.Remove(replaced);
            base.SetItem(index, item);
        }
    }

    protected override void RemoveItem(int index)
    {
        T item = this[index];
        base.RemoveItem(index);
        m_Distinct.Remove(item);
    }

    protected override void ClearItems()
    {
        base.ClearItems();
        m_Distinct.Clear();
    }
}
