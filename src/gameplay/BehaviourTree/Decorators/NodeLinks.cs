namespace Bonsai;

/// <summary>Re-points references between nodes into a freshly cloned tree.</summary>
internal static class NodeLinks
{
    /// <summary>
    /// The nodes of <paramref name="tree"/> at the pre-order indices of <paramref name="links"/>; links without an
    /// index, outside the tree or to a node of another kind are dropped.
    /// </summary>
    public static List<T> Relink<T>(BehaviourTree? tree, List<T> links)
        where T : BehaviourNode
    {
        var relinked = new List<T>(links.Count);
        if (tree is null)
        {
            return relinked;
        }

        foreach (T link in links)
        {
            int index = link.preOrderIndex;
            if (index >= 0 && index < tree.allNodes.Length && tree.allNodes[index] is T target)
            {
                relinked.Add(target);
            }
        }

        return relinked;
    }
}
