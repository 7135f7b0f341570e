namespace Bonsai;

/// <summary>Pre-order walks for utility queries, reusing one stack sized from the tree height.</summary>
public sealed class TreeQuery
{
    private readonly Stack<BehaviourNode> m_stack;

    public TreeQuery(int treeHeight) => m_stack = new Stack<BehaviourNode>(Math.Max(0, treeHeight) + 1);

    public bool HasNext => m_stack.Count > 0;

    /// <summary>Pops a node, pushes its children from last to first and returns the node.</summary>
    public BehaviourNode Next()
    {
        BehaviourNode node = m_stack.Pop();
        for (int i = node.ChildCount() - 1; i >= 0; i--)
        {
            BehaviourNode? child = node.GetChildAt(i);
            if (child is not null)
            {
                m_stack.Push(child);
            }
        }

        return node;
    }

    /// <summary>The largest of <paramref name="initial"/> and the utility of every node under <paramref name="root"/>.</summary>
    public float MaxUtility(BehaviourNode root, float initial)
    {
        ArgumentNullException.ThrowIfNull(root);
        float max = initial;
        m_stack.Push(root);
        while (HasNext)
        {
            max = Math.Max(max, Next().UtilityValue());
        }

        return max;
    }

    /// <summary><paramref name="initial"/> plus the utility of every node under <paramref name="root"/>.</summary>
    public float SumUtility(BehaviourNode root, float initial)
    {
        ArgumentNullException.ThrowIfNull(root);
        float sum = initial;
        m_stack.Push(root);
        while (HasNext)
        {
            sum += Next().UtilityValue();
        }

        return sum;
    }
}
