namespace Engine.Graphics;

/// <summary>An in-place insertion sort for the short draw-order lists (cameras, overlays, canvas units).</summary>
internal static class StableSort
{
    /// <summary>Sorts <paramref name="list"/> so that no item stands before one it goes <paramref name="after"/>; equal items keep their order.</summary>
    public static void Sort<T>(List<T> list, Func<T, T, bool> after)
    {
        for (var i = 1; i < list.Count; i++)
        {
            var item = list[i];
            var j = i - 1;
            while (j >= 0 && after(list[j], item))
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = item;
        }
    }
}
