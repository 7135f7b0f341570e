/*
 * Collects joining, defaulting, measuring, cutting, pattern matching, case conversion, splitting
 * and trimming of strings. The width-based cutters rest on IsChar2Byte, which weighs a character
 * as one or two bytes without encoding anything. Lower camel case is built from the upper camel
 * result, and the trim overloads turn their texts into characters through ToChars. The only shared
 * state is three delegates created on first use. Culture varies by method: formatting, title case
 * and the width-insensitive search follow the current culture, while the replacements are ordinal.
 */
using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

/// <summary>Small text operations for the launcher and the module; texts are sequences of 16-bit characters.</summary>
public static class StringExtensions
{
    /// <summary>
    /// Filled on first use by either joining overload. The lambda captures nothing, so two threads
    /// arriving together can only store equivalent delegates.
    /// </summary>
    private static Func<object?, string>? s_toText;
    private static Func<string, string>? s_upperFirst;
    private static Func<string, char>? s_toTrimChar;

    public static string AddFront(this string s, string value) => s.Insert(0, value);

    /// <summary>True when <paramref name="value"/> occurs in <paramref name="s"/>, ignoring case and character width.</summary>
    public static bool CompareIgnoreWidthAndCase(this string s, string value) =>
        CultureInfo.CurrentCulture.CompareInfo.IndexOf(s, value, CompareOptions.IgnoreCase | CompareOptions.IgnoreWidth) >= 0;

    public static string ConcatWith(this IEnumerable sequence, string separator)
    {
        // The ! only quiets the compiler: a null element throws here, while an element whose
        // ToString returns null adds empty text.
        s_toText ??= static o => o!.ToString() ?? string.Empty;
        return string.Join(separator, sequence.Cast<object?>().Select(s_toText));
    }

    public static string ConcatWith<T>(this IEnumerable<T> sequence, string separator)
    {
        s_toText ??= static o => o!.ToString() ?? string.Empty;
        // The wrapping lambda is needed because T may be a value type, and a delegate taking
        // object cannot stand in for one taking such a T.
        return string.Join(separator, sequence.Select(e => s_toText(e)));
    }

    /// <summary>Each element formatted, joined with the separator; an empty sequence is an error.</summary>
    public static string ConcatWith<T>(this IEnumerable<T> sequence, string separator, string? format, IFormatProvider? provider)
        where T : IFormattable =>
        sequence.Select(e => e.ToString(format, provider)).Aggregate((a, b) => a + separator + b);

    public static string DefaultIfEmpty(this string? s) => DefaultIfEmpty(s, string.Empty);

    public static string DefaultIfEmpty(this string? s, string defaultValue) => string.IsNullOrEmpty(s) ? defaultValue : s;

    public static string DefaultIfWhiteSpace(this string? s) => DefaultIfWhiteSpace(s, string.Empty);

    /// <summary>
    /// The original text is returned untrimmed when it holds anything but white space.
    /// </summary>
    public static string DefaultIfWhiteSpace(this string? s, string defaultValue) => IsNullOrWhiteSpace(s) ? defaultValue : s!;

    public static bool IsNullOrWhiteSpace(this string? s) => s is null || s.Trim().Length == 0;

    public static bool IsNullOrEmpty(this string? s) => string.IsNullOrEmpty(s);

    public static bool IsNotNullOrEmpty(this string? s) => !string.IsNullOrEmpty(s);

    public static bool IsNotNullOrWhiteSpace(this string? s) => !IsNullOrWhiteSpace(s);

    /// <summary>
    /// Numbers and dates follow the user's culture, so the result suits display rather than
    /// storage; a placeholder without an argument throws FormatException.
    /// </summary>
    public static string FormatWith(this string format, params object?[] args) => string.Format(CultureInfo.CurrentCulture, format, args);

    /// <summary>False for the one-byte ranges (ASCII up to U+0080, U+F8F0 to U+F8F3, half-width katakana), true otherwise.</summary>
    public static bool IsChar2Byte(this char c) =>
        !(c <= '\u0080' || (c >= '\uF8F0' && c <= '\uF8F3') || (c >= '\uFF61' && c <= '\uFF9F'));

    /// <summary>
    /// Adds up display weights, not the length in a real encoding: "aあ" gives 3, "é" counts 2, and
    /// a surrogate pair counts 4 because each half is weighed separately.
    /// </summary>
    public static int GetByteCount(this string s)
    {
        var count = 0;
        foreach (var c in s)
            count += c.IsChar2Byte() ? 2 : 1;
        return count;
    }

    /// <summary>The longest prefix whose byte count does not pass <paramref name="byteCount"/>.</summary>
    public static string SubstringInByte(this string s, int byteCount)
    {
        var used = 0;
        for (var i = 0; i < s.Length; i++)
        {
            // The weight is added before the test, so a character that would straddle the limit is
            // left out whole. For "aあい" and a limit of 4 the sums run 1, 3, 5, and "aあ" is
            // returned.
            used += s[i].IsChar2Byte() ? 2 : 1;
            if (used > byteCount)
                return s[..i];
        }
        return s;
    }

    public static string SafeSubstringInByte(this string s, int byteCount) => byteCount < s.GetByteCount() ? s.SubstringInByte(byteCount) : s;

    /// <summary>
    /// False for an empty list, but true as soon as the list holds an empty text, since every
    /// string contains that.
    /// </summary>
    public static bool IncludeAny(this string s, IEnumerable<string> list) => list.Any(s.Contains);

    /// <summary>
    /// The pattern may match anywhere in the text; it needs its own anchors to cover the whole.
    /// </summary>
    public static bool IsMatch(this string s, string pattern) => Regex.IsMatch(s, pattern);

    public static Match Match(this string s, string pattern) => Regex.Match(s, pattern);

    public static MatchCollection Matches(this string s, string pattern) => Regex.Matches(s, pattern);

    public static string ReplaceRegex(this string s, string pattern, string replacement) => Regex.Replace(s, pattern, replacement);

    /// <summary>
    /// <paramref name="s"/> unchanged when it fits in <paramref name="maxLength"/> less the suffix's length; otherwise
    /// that many characters, trimmed, followed by the suffix.
    /// </summary>
    public static string Limit(this string s, int maxLength, string? suffix)
    {
        // Room for the suffix is taken off before the fit is tested, so a 10-character text with
        // limit 10 and suffix "..." is compared with 7 and gets cut.
        if (!string.IsNullOrEmpty(suffix))
            maxLength -= suffix.Length;
        if (maxLength >= s.Length)
            return s;
        // The limit must be at least the suffix's length, since a negative count throws. Trimming
        // can make the result shorter than the limit.
        return s[..maxLength].Trim() + suffix;
    }

    public static string Repeat(this string s, int repeatCount)
    {
        if (repeatCount <= 0)
            return string.Empty;
        // Sized for the final text so the builder need not grow; the guard above keeps a negative
        // count from reaching it.
        var sb = new StringBuilder(s.Length * repeatCount);
        for (var i = 0; i < repeatCount; i++)
            sb.Append(s);
        return sb.ToString();
    }

    public static string ReplaceEmpty(this string s, string oldValue) => s.Replace(oldValue, string.Empty, StringComparison.Ordinal);

    /// <summary>
    /// An absent value leaves the placeholder visible in the text instead of erasing it;
    /// ReplaceEmpty is the one that erases.
    /// </summary>
    public static string ReplaceIfNotNullOrEmpty(this string s, string oldValue, string? newValue) =>
        string.IsNullOrEmpty(newValue) ? s : s.Replace(oldValue, newValue, StringComparison.Ordinal);

    public static string ReplaceIfNotNullOrWhiteSpace(this string s, string oldValue, string? newValue) =>
        IsNullOrWhiteSpace(newValue) ? s : s.Replace(oldValue, newValue, StringComparison.Ordinal);

    /// <summary>user_login_type gives UserLoginType.</summary>
    public static string? SnakeToUpperCamel(this string? s)
    {
        if (string.IsNullOrEmpty(s))
            return s;
        // Reading part[0] relies on the split dropping empty parts. The rest of each part keeps
        // its case, so "userID_x" gives "UserIDX".
        s_upperFirst ??= static part => char.ToUpperInvariant(part[0]) + part[1..];
        return string.Concat(s.Split('_', StringSplitOptions.RemoveEmptyEntries).Select(s_upperFirst));
    }

    /// <summary>user_login_type gives userLoginType.</summary>
    public static string? SnakeToLowerCamel(this string? s)
    {
        if (string.IsNullOrEmpty(s))
            return s;
        var upper = SnakeToUpperCamel(s)!;
        var first = char.ToLowerInvariant(s[0]);
        // A text of underscores only leaves no parts, and slicing the empty result would throw, so
        // its first character is returned: "__" gives "_".
        return upper.Length == 0 ? first.ToString() : first + upper[1..];
    }

    /// <summary>
    /// Binds to string's own Split, which C# prefers to an extension, so it does not call itself.
    /// Empty parts are kept: "a,,b" gives three.
    /// </summary>
    public static string[] Split(this string s, char separator) => s.Split(separator, StringSplitOptions.None);

    public static string[] Split(this string s, char separator, StringSplitOptions options) => s.Split(separator, options);

    public static string[] Split(this string s, string separator) => s.Split(separator, StringSplitOptions.None);

    public static string[] Split(this string s, string separator, StringSplitOptions options) => s.Split(separator, options);

    public static string[] Split(this string s, string[] separator) => s.Split(separator, StringSplitOptions.None);

    public static string[] Split(this string s, string[] separator, StringSplitOptions options) => s.Split(separator, options);

    public static string ToMacPath(this string s) => s.Replace('\\', '/');

    public static string ToWindowsPath(this string s) => s.Replace('/', '\\');

    /// <summary>
    /// Words written entirely in capitals are left as they are, being taken for acronyms.
    /// </summary>
    public static string ToTitleCase(this string s) => CultureInfo.CurrentCulture.TextInfo.ToTitleCase(s);

    /// <summary>
    /// With no trim texts the array is empty, and string.Trim then removes white space.
    /// </summary>
    public static string Trim(this string s, params string[] trimChars) => s.Trim(ToChars(trimChars));

    public static string TrimEnd(this string s, params string[] trimChars) => s.TrimEnd(ToChars(trimChars));

    public static string TrimStart(this string s, params string[] trimChars) => s.TrimStart(ToChars(trimChars));

    private static char[] ToChars(string[] trimChars)
    {
        // Length counts 16-bit units, so an emoji made of a surrogate pair is rejected along with
        // empty and longer texts.
        s_toTrimChar ??= static t => t.Length == 1 ? t[0] : throw new FormatException($"A trim text must be exactly one character long, not '{t}'.");
        return trimChars.Select(s_toTrimChar).ToArray();
    }
}
