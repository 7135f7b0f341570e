/*
 * Exposes an OrderedDictionary's values without copying: reads go straight to the owner's value
 * list, so position i here belongs to the key at position i, and the mutating members throw.
 */
using System.Collections;

namespace CorvidGameplay.Orthogonal.Core;

public sealed partial class OrderedDictionary<TKey, TValue>
{
    /// <summary>A live, read-only view of the values in entry order.</summary>
    public sealed class ValueCollection : ICollection<TValue>, IReadOnlyCollection<TValue>
    {
        private readonly OrderedDictionary<TKey, TValue> m_owner;

        internal ValueCollection(OrderedDictionary<TKey, TValue> owner) => m_owner = owner;

        public int Count => m_owner.values.Count;

        public bool IsReadOnly => true;

        /// <summary>
        /// Scans the list with the default equality, so the cost grows with the count; values have
        /// no index and may repeat.
        /// </summary>
        public bool Contains(TValue item) => m_owner.values.Contains(item);

        public void CopyTo(TValue[] array, int arrayIndex) => m_owner.values.CopyTo(array, arrayIndex);

        /// <summary>
        /// Returns the list's struct enumerator, so a direct foreach allocates nothing; the
        /// interface versions box it.
        /// </summary>
        public List<TValue>.Enumerator GetEnumerator() => m_owner.values.GetEnumerator();

        IEnumerator<TValue> IEnumerable<TValue>.GetEnumerator() => GetEnumerator();

        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

        public void Add(TValue item) => throw new NotSupportedException("Not supported method");

        public void Clear() => throw new NotSupportedException("Not supported method");

        public bool Remove(TValue item) => throw new NotSupportedException("Not supported method");
    }
}
