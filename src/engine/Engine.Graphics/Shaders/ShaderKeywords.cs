using System.Collections.Concurrent;

namespace Engine.Graphics;

/// <summary>Keyword names interned to small ids, stable for the process.</summary>
internal static class ShaderKeywords
{
    private static readonly ConcurrentDictionary<string, int> s_ids = new(StringComparer.Ordinal);
    private static int s_next;

    /// <summary>Set by the device for instanced draws; every pass has it.</summary>
    public const string Instancing = "INSTANCING_ON";

    /// <summary>Encode linear colour to sRGB in the shader when the target does not; every pass has it.</summary>
    public const string LinearToSrgb = "_LINEAR_TO_SRGB_CONVERSION";

    public static readonly int InstancingId = Id(Instancing);
    public static readonly int LinearToSrgbId = Id(LinearToSrgb);

    public static int Id(string keyword) => s_ids.GetOrAdd(keyword, static _ => Interlocked.Increment(ref s_next));

    public static bool IsValidName(string keyword)
    {
        if (string.IsNullOrEmpty(keyword) || !(char.IsAsciiLetter(keyword[0]) || keyword[0] == '_'))
            return false;
        foreach (var c in keyword)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c != '_')
                return false;
        }
        return true;
    }
}
