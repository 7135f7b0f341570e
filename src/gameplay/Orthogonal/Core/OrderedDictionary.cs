using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace CorvidGameplay.Orthogonal.Core;

/// <summary>
/// A dictionary that keeps its entries in insertion order and can be addressed by position as well as by key.
/// </summary>
/// <remarks>
/// Invariant: for every position i, <c>dictionary[keys[i]] == i</c>, and the three structures hold the same number
/// of entries. Keyed and positional reads are constant-time; inserting or removing shifts the stored positions of
/// every entry after the position.
/// </remarks>
public sealed partial class OrderedDictionary<TKey, TValue> : IDictionary<TKey, TValue>, IList<KeyValuePair<TKey, TValue>>,
    IReadOnlyDictionary<TKey, TValue>
    where TKey : notnull
{
    private readonly Dictionary<TKey, int> dictionary;
    private readonly List<TKey> keys;
    private readonly List<TValue> values;
    private int version;

    public OrderedDictionary()
        : this(0, null)
    {
    }

    public OrderedDictionary(int capacity)
        : this(capacity, null)
    {
    }

    public OrderedDictionary(IEqualityComparer<TKey>? comparer)
        : this(0, comparer)
    {
    }

    public OrderedDictionary(int capacity, IEqualityComparer<TKey>? comparer)
    {
        dictionary = new Dictionary<TKey, int>(capacity, comparer);
        keys = new List<TKey>(capacity);
        values = new List<TValue>(capacity);
        Keys = new KeyCollection(this);
        Values = new ValueCollection(this);
    }

    /// <summary>The key equality in use.</summary>
    public IEqualityComparer<TKey> Comparer => dictionary.Comparer;

    public int Count => keys.Count;

    public KeyCollection Keys { get; }

    public ValueCollection Values { get; }

    ICollection<TKey> IDictionary<TKey, TValue>.Keys => Keys;

    ICollection<TValue> IDictionary<TKey, TValue>.Values => Values;

    IEnumerable<TKey> IReadOnlyDictionary<TKey, TValue>.Keys => Keys;

    IEnumerable<TValue> IReadOnlyDictionary<TKey, TValue>.Values => Values;

    bool ICollection<KeyValuePair<TKey, TValue>>.IsReadOnly => false;

    /// <summary>The value at a position; writing replaces the value only.</summary>
    public TValue this[int index]
    {
        get
        {
            CheckIndex(index);
            return values[index];
        }

        set
        {
            CheckIndex(index);
            values[index] = value;
        }
    }

    /// <summary>The value of a key; writing replaces the value of a present key or adds the entry at the end.</summary>
    public TValue this[TKey key]
    {
        get => dictionary.TryGetValue(key, out int index)
            ? values[index]
            : throw new KeyNotFoundException($"The key '{key}' is not in the dictionary.");

        set
        {
            if (dictionary.TryGetValue(key, out int index))
            {
                values[index] = value;
            }
            else
            {
                Add(key, value);
            }
        }
    }

    KeyValuePair<TKey, TValue> IList<KeyValuePair<TKey, TValue>>.this[int index]
    {
        get
        {
            CheckIndex(index);
            return new KeyValuePair<TKey, TValue>(keys[index], values[index]);
        }

        set
        {
            CheckIndex(index);
            TKey oldKey = keys[index];
            if (dictionary.Comparer.Equals(value.Key, oldKey))
            {
                dictionary[oldKey] = index;
            }
            else
            {
                // Add first: a key present elsewhere fails before anything changes.
                dictionary.Add(value.Key, index);
                dictionary.Remove(oldKey);
            }

            keys[index] = value.Key;
            values[index] = value.Value;
        }
    }

    /// <summary>Appends an entry; a key already present is a duplicate-key error and changes nothing.</summary>
    public void Add(TKey key, TValue value)
    {
        dictionary.Add(key, keys.Count);
        keys.Add(key);
        values.Add(value);
        version++;
    }

    /// <summary>Inserts an entry at <paramref name="index"/> (0 to <see cref="Count"/>); later entries move up.</summary>
    public void Insert(int index, TKey key, TValue value)
    {
        if (index < 0 || index > keys.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, "Index out of range");
        }

        if (dictionary.ContainsKey(key))
        {
            throw new ArgumentException($"An item with the same key has already been added. Key: {key}", nameof(key));
        }

        for (int i = index; i < keys.Count; i++)
        {
            dictionary[keys[i]] = i + 1;
        }

        keys.Insert(index, key);
        values.Insert(index, value);
        dictionary.Add(key, index);
        version++;
    }

    public bool ContainsKey(TKey key) => dictionary.ContainsKey(key);

    public bool TryGetValue(TKey key, [MaybeNullWhen(false)] out TValue value)
    {
        if (dictionary.TryGetValue(key, out int index))
        {
            value = values[index];
            return true;
        }

        value = default;
        return false;
    }

    /// <summary>The key's position, or -1.</summary>
    public int IndexOf(TKey key) => dictionary.TryGetValue(key, out int index) ? index : -1;

    public TKey GetKey(int index)
    {
        CheckIndex(index);
        return keys[index];
    }

    public bool Remove(TKey key)
    {
        if (!dictionary.TryGetValue(key, out int index))
        {
            return false;
        }

        RemoveAt(index);
        return true;
    }

    /// <summary>Removes the entry at a position; later entries move down.</summary>
    public void RemoveAt(int index)
    {
        CheckIndex(index);
        for (int i = index + 1; i < keys.Count; i++)
        {
            dictionary[keys[i]] = i - 1;
        }

        dictionary.Remove(keys[index]);
        keys.RemoveAt(index);
        values.RemoveAt(index);
        version++;
    }

    public void Clear()
    {
        dictionary.Clear();
        keys.Clear();
        values.Clear();
        version++;
    }

    /// <summary>Pairs in entry order; fails on the next advance after any change of membership or order.</summary>
    public Enumerator GetEnumerator() => new(this);

    IEnumerator<KeyValuePair<TKey, TValue>> IEnumerable<KeyValuePair<TKey, TValue>>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    int IList<KeyValuePair<TKey, TValue>>.IndexOf(KeyValuePair<TKey, TValue> item)
    {
        int index = IndexOf(item.Key);
        return index >= 0 && EqualityComparer<TValue>.Default.Equals(values[index], item.Value) ? index : -1;
    }

    void IList<KeyValuePair<TKey, TValue>>.Insert(int index, KeyValuePair<TKey, TValue> item) => Insert(index, item.Key, item.Value);

    void ICollection<KeyValuePair<TKey, TValue>>.Add(KeyValuePair<TKey, TValue> item) => Add(item.Key, item.Value);

    bool ICollection<KeyValuePair<TKey, TValue>>.Contains(KeyValuePair<TKey, TValue> item) => ContainsPair(item);

    bool ICollection<KeyValuePair<TKey, TValue>>.Remove(KeyValuePair<TKey, TValue> item) => ContainsPair(item) && Remove(item.Key);

    /// <summary>
    /// Copies the pairs in entry order to <paramref name="array"/> from <paramref name="arrayIndex"/> on, stopping
    /// silently at the array's end.
    /// </summary>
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

        for (int i = 0; i < keys.Count && arrayIndex + i < array.Length; i++)
        {
            array[arrayIndex + i] = new KeyValuePair<TKey, TValue>(keys[i], values[i]);
        }
    }

    private bool ContainsPair(KeyValuePair<TKey, TValue> item) =>
        dictionary.TryGetValue(item.Key, out int index) && EqualityComparer<TValue>.Default.Equals(values[index], item.Value);

    private void CheckIndex(int index)
    {
        if ((uint)index >= (uint)keys.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, "Index out of range");
        }
    }
}
