/*
 * Turns a bank name and its event names into string records, and joins such tables into one. Merge
 * copies references, so a merged table shares its inner records with the parts.
 */
using System.Globalization;
using AudioMiddleware;

namespace wwise.sample;

/// <summary>Builds the records of the sample event tables: ids are the middleware's hashes of the lower-case names.</summary>
internal static class WwiseEventTable
{
    public static Dictionary<string, Dictionary<string, string>> Build(string bankName, params string[] events)
    {
        var table = new Dictionary<string, Dictionary<string, string>>();
        foreach (var e in events)
        {
            // Assigning by key lets an event listed twice keep one record, where Add would throw.
            table[e] = new Dictionary<string, string>
            {
                ["eventId"] = AudioIds.GetId(e).ToString(CultureInfo.InvariantCulture),
                ["bankId"] = AudioIds.GetId(bankName).ToString(CultureInfo.InvariantCulture),
                ["bankName"] = bankName,
                ["bankPath"] = bankName + ".bnk",
            };
        }
        return table;
    }

    public static Dictionary<string, Dictionary<string, string>> Merge(params Dictionary<string, Dictionary<string, string>>[] parts)
    {
        var all = new Dictionary<string, Dictionary<string, string>>();
        foreach (var part in parts)
        {
            // When two parts hold the same event, the later part wins.
            foreach (var (k, v) in part)
                all[k] = v;
        }
        return all;
    }
}
