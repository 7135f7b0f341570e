/*
 * Exposes an OrderedDictionary's keys without copying: each read goes to the owner's own
 * structures, so later changes show at once, and the mutating members throw.
 */
using System.Collections;

namespace CorvidGameplay.Orthogonal.Core;

public sealed partial class OrderedDictionary<TKey, TValue>
{
    /// <summary>A live, read-only view of the keys in entry order.</summary>
    public sealed class KeyCollection : ICollection<TKey>, IReadOnlyCollection<TKey>
    {
        private readonly OrderedDictionary<TKey, TValue> m_owner;

        internal KeyCollection(OrderedDictionary<TKey, TValue> owner) => m_owner = owner;

        public int Count => m_owner.keys.Count;

        public bool IsReadOnly => true;

        /// <summary>
        /// Uses the owner's hash lookup and comparer, avoiding a scan of the list.
        /// </summary>
        public bool Contains(TKey item) => m_owner.dictionary.ContainsKey(item);

        /// <summary>
        /// Throws when the array is too short, whereas the dictionary's own CopyTo stops at the
        /// array's end.
        /// </summary>
        public void CopyTo(TKey[] array, int arrayIndex) => m_owner.keys.CopyTo(array, arrayIndex);

        public List<TKey>.Enumerator GetEnumerator() => m_owner.keys.GetEnumerator();

        IEnumerator<TKey> IEnumerable<TKey>.GetEnumerator() => GetEnumerator();

        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

        public void Add(TKey item) => throw new NotSupportedException("Not supported method");

        public void Clear() => throw new NotSupportedException("Not supported method");

        public bool Remove(TKey item) => throw new NotSupportedException("Not supported method");
    }
}
