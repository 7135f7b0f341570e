namespace Engine.UI;

/// <summary>
/// Where a line may break: after white space, and around Chinese, Japanese and Korean characters, except before
/// closing and after opening punctuation. Text in scripts without spaces between words (Thai) breaks at spaces only.
/// </summary>
internal static class LineBreaker
{
    private const string NoBreakBefore = "!%),.:;?]}¢°’”‰′″℃、。〉》」』】〕〗〙〛〞！％），．：；？］｝｡｣､･ｰﾞﾟ…‥ー々ゝゞヽヾぁぃぅぇぉっゃゅょゎァィゥェォッャュョヮヵヶ・";
    private const string NoBreakAfter = "$([{£¥‘“〈《「『【〔〖〘〚〝（［｛｢＄￡￥";

    public static bool CanBreakBetween(char before, char after)
    {
        if (IsWhiteSpace(after))
            return false;
        if (IsWhiteSpace(before))
            return true;
        if (NoBreakBefore.Contains(after) || NoBreakAfter.Contains(before))
            return false;
        if (IsCjk(before) || IsCjk(after))
            return true;
        return before is '-' or '\u2010' or '/' && char.IsLetterOrDigit(after);
    }

    public static bool IsWhiteSpace(char c) => c is ' ' or '\t' or '\u3000' or '\u2002' or '\u2003' or '\u2009';

    public static bool IsCjk(char c) =>
        c is >= '\u2E80' and <= '\u2FFF' or >= '\u3000' and <= '\u312F' or >= '\u3190' and <= '\u31FF' or >= '\u3200' and <= '\u4DBF'
            or >= '\u4E00' and <= '\u9FFF' or >= '\uA000' and <= '\uA4CF' or >= '\uAC00' and <= '\uD7AF' or >= '\uF900' and <= '\uFAFF'
            or >= '\uFF00' and <= '\uFFEF' or >= '\u1100' and <= '\u11FF' or >= '\u3130' and <= '\u318F'
        || char.IsSurrogate(c);

    /// <summary>Hebrew, Arabic, Syriac, Thaana and N'Ko run right to left.</summary>
    public static bool IsRtl(int cp) =>
        cp is >= 0x0590 and <= 0x08FF or >= 0xFB1D and <= 0xFDFF or >= 0xFE70 and <= 0xFEFF or >= 0x10800 and <= 0x10FFF or >= 0x1E800 and <= 0x1EFFF;

    /// <summary>Whether a character has a direction of its own (letters), as opposed to spaces, digits and punctuation.</summary>
    public static bool IsStrong(int cp) => cp > 0xFFFF || char.IsLetter((char)cp);
}
