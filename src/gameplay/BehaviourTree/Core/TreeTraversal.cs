namespace Bonsai;

/// <summary>Generic walks over any node that offers its children by index. Each walk is a lazy sequence.</summary>
public static class TreeTraversal
{
    /// <summary>Parents before children, children left to right.</summary>
    public static IEnumerable<T> PreOrder<T>(T? root)
        where T : class, IIterableNode<T> => PreOrderSkipChildren(root, static _ => false);

    /// <summary>As <see cref="PreOrder{T}"/>, but the children of a node for which <paramref name="skip"/> holds are left out.</summary>
    public static IEnumerable<T> PreOrderSkipChildren<T>(T? root, Func<T, bool> skip)
        where T : class, IIterableNode<T>
    {
        ArgumentNullException.ThrowIfNull(skip);
        if (root is null)
        {
            yield break;
        }

        var stack = new Stack<T>();
        stack.Push(root);
        while (stack.Count > 0)
        {
            T node = stack.Pop();
            yield return node;
            if (skip(node))
            {
                continue;
            }

            for (int i = node.ChildCount() - 1; i >= 0; i--)
            {
                T? child = node.GetChildAt(i);
                if (child is not null)
                {
                    stack.Push(child);
                }
            }
        }
    }

    /// <summary>Children left to right, each parent after its subtree.</summary>
    public static IEnumerable<T> PostOrder<T>(T? root)
        where T : class, IIterableNode<T>
    {
        if (root is null)
        {
            yield break;
        }

        var stack = new Stack<T>();
        var visited = new HashSet<T>(ReferenceEqualityComparer.Instance);
        stack.Push(root);
        while (stack.Count > 0)
        {
            T top = stack.Peek();
            if (top.ChildCount() > 0 && visited.Add(top))
            {
                for (int i = top.ChildCount() - 1; i >= 0; i--)
                {
                    T? child = top.GetChildAt(i);
                    if (child is not null)
                    {
                        stack.Push(child);
                    }
                }
            }
            else
            {
                yield return stack.Pop();
            }
        }
    }

    /// <summary>Breadth first, children left to right, with each node's level (the root at 0).</summary>
    public static IEnumerable<(T Node, int Level)> LevelOrder<T>(T? root)
        where T : class, IIterableNode<T>
    {
        if (root is null)
        {
            yield break;
        }

        var queue = new Queue<T>();
        queue.Enqueue(root);
        int level = 0;
        int leftInLevel = 1;
        while (queue.Count > 0)
        {
            T node = queue.Dequeue();
            yield return (node, level);
            for (int i = 0; i < node.ChildCount(); i++)
            {
                T? child = node.GetChildAt(i);
                if (child is not null)
                {
                    queue.Enqueue(child);
                }
            }

            if (--leftInLevel == 0)
            {
                level++;
                leftInLevel = queue.Count;
            }
        }
    }
}
