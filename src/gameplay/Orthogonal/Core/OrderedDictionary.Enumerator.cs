/*
 * Walks an OrderedDictionary's key and value lists in step, by position, and hands out pairs. The
 * owner's version is captured at construction and compared on each advance, so a structural change
 * such as Add or RemoveAt makes the next MoveNext throw.
 */
using System.Collections;

namespace CorvidGameplay.Orthogonal.Core;

public sealed partial class OrderedDictionary<TKey, TValue>
{
    /// <summary>Pairs in entry order; an enumeration cannot be restarted.</summary>
    public struct Enumerator : IEnumerator<KeyValuePair<TKey, TValue>>
    {
        private readonly OrderedDictionary<TKey, TValue> m_owner;
        private readonly int m_version;
        /// <summary>
        /// Position of the next entry to read, not of Current: with two entries it ends at 2, and
        /// further calls keep returning false.
        /// </summary>
        private int m_index;
        private KeyValuePair<TKey, TValue> m_current;

        internal Enumerator(OrderedDictionary<TKey, TValue> owner)
        {
            m_owner = owner;
            m_version = owner.version;
            m_index = 0;
            m_current = default;
        }

        public readonly KeyValuePair<TKey, TValue> Current => m_current;

        readonly object IEnumerator.Current => m_current;

        public bool MoveNext()
        {
            if (m_version != m_owner.version)
            {
                throw new InvalidOperationException("Invalid Operation");
            }

            if (m_index < m_owner.keys.Count)
            {
                m_current = new KeyValuePair<TKey, TValue>(m_owner.keys[m_index], m_owner.values[m_index]);
                m_index++;
                return true;
            }

            // Past the end Current falls back to the default pair, as before the first advance.
            m_current = default;
            return false;
        }

        public readonly void Reset() => throw new NotSupportedException("Not supported method");

        public readonly void Dispose()
        {
        }
    }
}
