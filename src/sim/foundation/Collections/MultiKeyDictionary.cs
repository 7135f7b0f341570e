/*
 * Stores each value under its primary key together with its secondary key, while a second map
 * leads from the secondary key back to the primary one. A secondary lookup therefore takes two
 * steps and ends in the same store as a primary lookup. Add, Remove and Clear change both maps, so
 * an entry is present in both or in neither. No method takes a lock, so threads that share an
 * instance must synchronise their calls.
 */
using System.Globalization;

namespace Corvid.Utility;

/// <summary>
/// A dictionary whose entries can be found by a primary or by a secondary key; both keys are unique.
/// Misuse is logged and leaves the content unchanged.
/// </summary>
public class MultiKeyDictionary<TPrimary, TSecondary, TValue>
    where TPrimary : notnull
    where TSecondary : notnull
{
    private const int DefaultInitialSize = 10;

    /// <summary>
    /// Keeps the secondary key beside the value so that Remove, given only the primary key, can
    /// find the m_keyMap entry to delete.
    /// </summary>
    private readonly Dictionary<TPrimary, (TSecondary Secondary, TValue Value)> m_valueStore;
    private readonly Dictionary<TSecondary, TPrimary> m_keyMap;

    public MultiKeyDictionary()
    {
        m_valueStore = [];
        m_keyMap = [];
    }

    public MultiKeyDictionary(int initialSize)
    {
        // Dictionary throws on a negative capacity, so -1 becomes 10 here; zero passes through
        // unchanged.
        if (initialSize < 0)
        {
            initialSize = DefaultInitialSize;
        }

        m_valueStore = new(initialSize);
        m_keyMap = new(initialSize);
    }

    public bool IsEmpty => m_valueStore.Count == 0;

    public int Count => m_valueStore.Count;

    /// <summary>A new list of all values, unaffected by later changes.</summary>
    public List<TValue> Values
    {
        get
        {
            var values = new List<TValue>(m_valueStore.Count);
            foreach ((TSecondary _, TValue value) in m_valueStore.Values)
            {
                values.Add(value);
            }

            return values;
        }
    }

    public void Add(TPrimary pKey, TSecondary sKey, TValue value)
    {
        // TryAdd never overwrites: with key 1 stored, a second Add of key 1 stops here, before
        // m_keyMap is touched, and the first value stays.
        if (pKey is null || !m_valueStore.TryAdd(pKey, (sKey, value)))
        {
            LogAddError(pKey, sKey);
            return;
        }

        // The primary key was new a moment ago, so the removal in this branch can only take out
        // the entry just added, not an older one.
        if (sKey is null || !m_keyMap.TryAdd(sKey, pKey))
        {
            // Undo the half-done add so the dictionary is as it was.
            m_valueStore.Remove(pKey);
            LogAddError(pKey, sKey);
        }
    }

    public bool ContainsKey(TPrimary pKey) => m_valueStore.ContainsKey(pKey);

    public bool ContainsSecondaryKey(TSecondary sKey) =>
        m_keyMap.TryGetValue(sKey, out TPrimary? pKey) && m_valueStore.ContainsKey(pKey);

    /// <summary>
    /// A missing key gives default without logging, so with int values a 0 may be stored or absent;
    /// ContainsKey tells the two apart.
    /// </summary>
    public TValue? Get(TPrimary pKey) => m_valueStore.TryGetValue(pKey, out var entry) ? entry.Value : default;

    public TValue? GetSecondary(TSecondary sKey) =>
        m_keyMap.TryGetValue(sKey, out TPrimary? pKey) ? Get(pKey) : default;

    public void Remove(TPrimary pKey)
    {
        if (!m_valueStore.Remove(pKey, out var entry))
        {
            DLog.LogError(string.Format(
                CultureInfo.InvariantCulture,
                "MultiKeyDictionary: Attempt to remove value with nonexistent primary key {0}.  Operation ignored.",
                pKey));
            return;
        }

        // Frees the secondary key; if it stayed behind, a later Add using it would be refused.
        m_keyMap.Remove(entry.Secondary);
    }

    public void Clear()
    {
        m_valueStore.Clear();
        m_keyMap.Clear();
    }

    /// <summary>
    /// Takes nullable keys because Add also reports null ones; string.Format prints null as empty
    /// text.
    /// </summary>
    private static void LogAddError(TPrimary? pKey, TSecondary? sKey) =>
        DLog.LogError(string.Format(
            CultureInfo.InvariantCulture,
            "MultiKeyDictionary: Error adding value with primary key {0} and secondary key {1}.  Add operation ignored.",
            pKey,
            sKey));
}
