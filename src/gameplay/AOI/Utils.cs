using System.Globalization;
using Corvid.Utility;

namespace CorvidGameplay.AOI;

/// <summary>Texts of identity lists for log lines.</summary>
public static class Utils
{
    /// <summary>The items joined with ","; an empty text for none.</summary>
    public static string ToString(IEnumerable<int>? items) =>
        items is null ? string.Empty : string.Join(",", items.Select(i => i.ToString(CultureInfo.InvariantCulture)));

    /// <summary>The identities' texts joined with ","; an empty text for none.</summary>
    public static string ToString(IEnumerable<GameId>? items) =>
        items is null ? string.Empty : string.Join(",", items);

    /// <summary>Any other identity type (object ids among them): the items' texts joined with ","; an empty text for none.</summary>
    public static string ToString<T>(IEnumerable<T>? items) =>
        items is null ? string.Empty : string.Join(",", items.Select(i => Convert.ToString(i, CultureInfo.InvariantCulture)));
}
