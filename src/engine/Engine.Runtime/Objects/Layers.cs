/*
 * Keeps one shared table of 32 names indexed by layer number and turns names into numbers and bit
 * masks by linear search.
 */
namespace Engine;

/// <summary>The 32 named object layers.</summary>
public static class Layers
{
    public const int Count = 32;
    private static readonly string[] s_names = new string[Count];

    static Layers() => Reset();

    internal static void Reset()
    {
        Array.Fill(s_names, string.Empty);
        s_names[0] = "Default";
        s_names[1] = "TransparentFX";
        s_names[2] = "Ignore Raycast";
        s_names[4] = "Water";
        s_names[5] = "UI";
    }

    /// <summary>The layer number of a name, or -1.</summary>
    public static int NameToLayer(string name)
    {
        // The length test skips slots without a name. When two slots share a name, the lower
        // number wins.
        for (var i = 0; i < Count; i++)
        {
            if (s_names[i].Length > 0 && s_names[i] == name)
                return i;
        }
        return -1;
    }

    /// <summary>
    /// As uint a negative number becomes huge, so one comparison covers both ends of the range.
    /// </summary>
    public static string LayerToName(int layer) => (uint)layer < Count ? s_names[layer] : string.Empty;

    public static void Define(int layer, string name)
    {
        if ((uint)layer >= Count)
            throw new ArgumentOutOfRangeException(nameof(layer), $"A layer is 0 to {Count - 1}.");
        s_names[layer] = name ?? string.Empty;
    }

    /// <summary>A bit mask of the named layers; unknown names are skipped.</summary>
    public static int GetMask(params string[] names)
    {
        var mask = 0;
        foreach (var n in names)
        {
            var l = NameToLayer(n);
            // Bit l stands for layer l: with the names from Reset, "Water" and "UI" give 16 | 32 =
            // 48.
            if (l >= 0)
                mask |= 1 << l;
        }
        return mask;
    }
}
