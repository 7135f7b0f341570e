using System.Globalization;

namespace CorvidGameplay.Locality;

/// <summary>Log texts in the invariant culture, so numbers read the same on every machine.</summary>
internal static class Text
{
    public static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
