using System.Collections;
using System.Collections.ObjectModel;
using System.Diagnostics.CodeAnalysis;

namespace CorvidGameplay.Orthogonal.Utils;

/// <summary>
/// A dictionary whose keys are kept in descending order of a caller-supplied comparison. Values live in the map
/// only, so ordered iteration looks each value up by key.
/// </summary>
public sealed partial class SortedKeyDictionary<TKey, TValue> : IDictionary<TKey, TValue>
    where TKey : notnull
{
    /// <summary>The caller's order: negative, zero or positive.</summary>
    public delegate int KeyComparer(TKey a, TKey b);

    private readonly Dictionary<TKey, TValue> m_Dictionary = new();
    private readonly List<TKey> m_keys = new();
    private readonly KeyComparer m_KeyComparer;
    private readonly ReadOnlyCollection<TKey> m_keyView;

    public SortedKeyDictionary(KeyComparer keyCompare)
    {
        ArgumentNullException.ThrowIfNull(keyCompare);
        m_KeyComparer = keyCompare;
        m_keyView = m_keys.AsReadOnly();
    }

    public bool IsReadOnly => false;

    public int Count => m_Dictionary.Count;

    /// <summary>The keys in comparison order: a live view of the ordered list.</summary>
    public IList<TKey> Keys => m_keyView;

    /// <summary>The values in the map's own order, not the key order.</summary>
    public ICollection<TValue> Values => m_Dictionary.Values;

    ICollection<TKey> IDictionary<TKey, TValue>.Keys => m_keyView;

    public TValue this[TKey key]
    {
        get => m_Dictionary.TryGetValue(key, out TValue? value)
            ? value
            : throw new KeyNotFoundException($"The key '{key}' is not in the dictionary.");

        set
        {
            // A present key is re-positioned, since its order may depend on what it maps to.
            Remove(key);
            Add(key, value);
        }
    }

    /// <summary>Adds an entry (a duplicate key is an error and changes nothing) and places its key in order.</summary>
    public void Add(TKey key, TValue value)
    {
        m_Dictionary.Add(key, value);
        m_keys.Insert(InsertionPosition(key), key);
    }

    public bool Remove(TKey key)
    {
        if (!m_Dictionary.ContainsKey(key))
        {
            return false;
        }

        // Find the key's own slot before changing anything: a comparison that ties distinct keys would otherwise
        // send the search to a neighbour's slot and remove the wrong key from the list.
        int position = PositionOf(key);
        m_keys.RemoveAt(position);
        m_Dictionary.Remove(key);
        return true;
    }

    public bool ContainsKey(TKey key) => m_Dictionary.ContainsKey(key);

    public bool TryGetValue(TKey key, [MaybeNullWhen(false)] out TValue value) => m_Dictionary.TryGetValue(key, out value);

    public void Clear()
    {
        m_Dictionary.Clear();
        m_keys.Clear();
    }

    /// <summary>Pairs in key order, each value looked up in the map; no modification check.</summary>
    public Enumerator GetEnumerator() => new(this);

    IEnumerator<KeyValuePair<TKey, TValue>> IEnumerable<KeyValuePair<TKey, TValue>>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>The keys in key order.</summary>
    public IEnumerator<TKey> GetSortedEnumerator() => m_keys.GetEnumerator();

    public void Add(KeyValuePair<TKey, TValue> item) => Add(item.Key, item.Value);

    /// <summary>By the pair's key only; its value is ignored.</summary>
    public bool Contains(KeyValuePair<TKey, TValue> item) => m_Dictionary.ContainsKey(item.Key);

    /// <summary>By the pair's key only; its value is ignored.</summary>
    public bool Remove(KeyValuePair<TKey, TValue> item) => Remove(item.Key);

    /// <summary>Copies the pairs in key order, stopping silently at the array's end.</summary>
    public void CopyTo(KeyValuePair<TKey, TValue>[] array, int arrayIndex)
    {
        if (array is null)
        {
            throw new ArgumentNullException(nameof(array), "Array is null");
        }

        if (arrayIndex < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(arrayIndex), arrayIndex, "Array index out of range");
        }

        for (int i = 0; i < m_keys.Count && arrayIndex + i < array.Length; i++)
        {
            TKey key = m_keys[i];
            array[arrayIndex + i] = new KeyValuePair<TKey, TValue>(key, m_Dictionary[key]);
        }
    }

    // A new key goes after every key it compares below and before every key it compares equal to or above.
    private int InsertionPosition(TKey key)
    {
        int lo = 0;
        int hi = m_keys.Count - 1;
        while (lo <= hi)
        {
            int mid = lo + ((hi - lo) / 2);
            if (m_KeyComparer(key, m_keys[mid]) < 0)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid - 1;
            }
        }

        return lo;
    }

    private int PositionOf(TKey key)
    {
        EqualityComparer<TKey> equality = EqualityComparer<TKey>.Default;
        int lo = 0;
        int hi = m_keys.Count - 1;
        while (hi >= lo)
        {
            int mid = lo + ((hi - lo) / 2);
            int c = m_KeyComparer(key, m_keys[mid]);
            if (c < 0)
            {
                lo = mid + 1;
            }
            else if (c > 0)
            {
                hi = mid - 1;
            }
            else
            {
                // Keys that tie with this one sit next to each other; the key itself is among them.
                for (int i = mid; i >= 0 && m_KeyComparer(key, m_keys[i]) == 0; i--)
                {
                    if (equality.Equals(m_keys[i], key))
                    {
                        return i;
                    }
                }

                for (int i = mid + 1; i < m_keys.Count && m_KeyComparer(key, m_keys[i]) == 0; i++)
                {
                    if (equality.Equals(m_keys[i], key))
                    {
                        return i;
                    }
                }

                break;
            }
        }

        // Only an inconsistent comparison gets here; the map and the list hold the same keys, so a scan finds it.
        return m_keys.IndexOf(key);
    }
}
