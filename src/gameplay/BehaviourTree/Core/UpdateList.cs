namespace Bonsai;

/// <summary>
/// A list whose additions and removals wait in queues until <see cref="AddAndRemoveQueued"/>, so that a pass over
/// <see cref="Data"/> always sees a stable list. Duplicates are allowed.
/// </summary>
public sealed class UpdateList<T>
{
    private readonly List<T> data = new();
    private readonly List<T> addQueue = new();
    private readonly List<T> removeQueue = new();

    public IReadOnlyList<T> Data => data;

    public void Add(T item) => addQueue.Add(item);

    public void Remove(T item) => removeQueue.Add(item);

    /// <summary>Removes every occurrence of each queued removal, then appends the queued additions in order.</summary>
    public void AddAndRemoveQueued()
    {
        if (removeQueue.Count > 0)
        {
            EqualityComparer<T> equality = EqualityComparer<T>.Default;
            int kept = 0;
            for (int i = 0; i < data.Count; i++)
            {
                T item = data[i];
                bool removed = false;
                for (int r = 0; r < removeQueue.Count; r++)
                {
                    if (equality.Equals(item, removeQueue[r]))
                    {
                        removed = true;
                        break;
                    }
                }

                if (!removed)
                {
                    data[kept++] = item;
                }
            }

            data.RemoveRange(kept, data.Count - kept);
            removeQueue.Clear();
        }

        if (addQueue.Count > 0)
        {
            for (int i = 0; i < addQueue.Count; i++)
            {
                data.Add(addQueue[i]);
            }

            addQueue.Clear();
        }
    }
}
