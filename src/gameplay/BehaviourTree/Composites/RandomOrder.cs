using Gameplay;

namespace Bonsai;

/// <summary>The shuffled running order of a random composite, drawn from the shared game generator.</summary>
internal static class RandomOrder
{
    public static int[] Identity(int count)
    {
        var order = new int[count];
        for (int i = 0; i < count; i++)
        {
            order[i] = i;
        }

        return order;
    }

    // Exactly n draws, starting from the order the previous entry left, so that a tree stepped from the same seed
    // repeats its choices.
    public static void Shuffle(int[] order)
    {
        int n = order.Length;
        for (int i = 0; i < n; i++)
        {
            int j = RandomUtil.Range(0, n);
            (order[i], order[j]) = (order[j], order[i]);
        }
    }

    public static int PositionOf(int[] order, int childIndex)
    {
        int position = Array.IndexOf(order, childIndex);
        return position < 0 ? childIndex : position;
    }
}
