/*
 * Walks the owner's live key list by index and looks each value up in the map as it steps, so
 * pairs come out in key order without a copy being made.
 */
using System.Collections;

namespace CorvidGameplay.Orthogonal.Utils;

public sealed partial class SortedKeyDictionary<TKey, TValue>
{
    /// <summary>Pairs in key order; an enumeration cannot be restarted.</summary>
    public struct Enumerator : IEnumerator<KeyValuePair<TKey, TValue>>
    {
        private readonly SortedKeyDictionary<TKey, TValue> m_owner;
        private int m_index;
        private KeyValuePair<TKey, TValue> m_current;

        internal Enumerator(SortedKeyDictionary<TKey, TValue> owner)
        {
            m_owner = owner;
            m_index = 0;
            m_current = default;
        }

        public readonly KeyValuePair<TKey, TValue> Current => m_current;

        readonly object IEnumerator.Current => m_current;

        public bool MoveNext()
        {
            // The count is read afresh and changes go unnoticed: with keys A, B, C, removing A
            // after it was returned moves B to index 0 while m_index is 1, so C comes next and B
            // is skipped.
            if (m_index < m_owner.m_keys.Count)
            {
                TKey key = m_owner.m_keys[m_index++];
                m_current = new KeyValuePair<TKey, TValue>(key, m_owner.m_Dictionary[key]);
                return true;
            }

            m_current = default;
            return false;
        }

        public readonly void Reset() => throw new NotSupportedException("Not supported method");

        public readonly void Dispose()
        {
        }
    }
}
