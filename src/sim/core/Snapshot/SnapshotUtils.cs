using System.Globalization;
using System.Text;
using Corvid.ObjectManager;
using Corvid.Utility.Buffer;

namespace Corvid.Utility.Snapshot;

/// <summary>Diagnostics of snapshot comparisons, and the orders in which merged entries are applied.</summary>
public static class SnapshotUtils
{
    private const int WriterCapacity = 256;

    /// <summary>Logs the outcome of a failed deep comparison; mine is the server's snapshot, other the client's.</summary>
    public static void PrintSnapshotCompareFail(
        IObjectDataProvider provider,
        List<SnapshotEntry> inMineNotOther,
        List<SnapshotEntry> inOtherNotMine,
        List<(SnapshotEntry Mine, SnapshotEntry Other)> compareFails)
    {
        ArgumentNullException.ThrowIfNull(provider);
        ArgumentNullException.ThrowIfNull(inMineNotOther);
        ArgumentNullException.ThrowIfNull(inOtherNotMine);
        ArgumentNullException.ThrowIfNull(compareFails);
        DLog.Log("Objects in the server snapshot that are not in the client snapshot:");
        PrintEntries(inMineNotOther);
        DLog.Log(string.Empty);
        DLog.Log("Objects in the client snapshot that are not in the server snapshot:");
        PrintEntries(inOtherNotMine);
        DLog.Log(string.Empty);
        DLog.Log("Objects that are in both snapshots but with mismatching data:");
        var text = new StringBuilder();
        foreach ((SnapshotEntry mine, SnapshotEntry other) in compareFails)
        {
            PrintComparefail(provider, text, mine, other);
            text.AppendLine();
        }

        DLog.Log(text.ToString());
    }

    /// <summary>The one-line text of an entry in a comparison report.</summary>
    public static string PrintSnapshotEntry(SnapshotEntry entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        return string.Format(CultureInfo.InvariantCulture, "    ObjectId: {0}, ObjectType: {1}.", entry.ObjectId, entry.Type);
    }

    public static void PrintComparefail(IObjectDataProvider provider, StringBuilder builder, SnapshotEntry serverEntry, SnapshotEntry clientEntry)
    {
        ArgumentNullException.ThrowIfNull(provider);
        ArgumentNullException.ThrowIfNull(builder);
        builder.AppendLine();
        builder.AppendLine("Server Object:");
        AppendObject(provider, builder, serverEntry);
        builder.AppendLine();
        builder.AppendLine("Client Object:");
        AppendObject(provider, builder, clientEntry);
    }

    /// <summary>
    /// Sorts by sequence id, stably: entries with equal ids (every archived snapshot carries 0) keep the order
    /// they came in, which is the store's id order, so creation order survives. Descending is the exact reverse,
    /// so ties then come newest first, the order for deleting.
    /// </summary>
    public static void SortBySequenceId(List<SnapshotEntry> entries, bool descending = false)
    {
        ArgumentNullException.ThrowIfNull(entries);
        SortStable(entries, static e => e.SequenceId, descending);
    }

    /// <summary>Sorts comparison failures stably by the sequence id of their second (server-side) entry, ascending.</summary>
    public static void SortBySequenceId(List<(SnapshotEntry Mine, SnapshotEntry Other)> pairs)
    {
        ArgumentNullException.ThrowIfNull(pairs);
        SortStable(pairs, static p => p.Other.SequenceId, false);
    }

    /// <summary>A detached object rebuilt from the entry through the provider's factory, or none.</summary>
    internal static ObjectBase? Rebuild(IObjectFactory factory, SnapshotEntry entry, ByteBufferWriter<byte> writer)
    {
        writer.Clear();
        if (entry.Data is { Length: > 0 } data)
        {
            data.CopyTo(writer.GetSpan(data.Length));
            writer.Advance(data.Length);
        }

        ObjectBase? obj = factory.CreateObject(entry.Type, entry.ObjectId, entry.GameId, entry.InputFrame, writer);
        writer.Clear();
        return obj;
    }

    private static void SortStable<T>(List<T> items, Func<T, long> key, bool descending)
    {
        if (items.Count < 2)
        {
            return;
        }

        // OrderBy is a stable sort, unlike List<T>.Sort.
        T[] sorted = [.. items.OrderBy(key)];
        if (descending)
        {
            Array.Reverse(sorted);
        }

        items.Clear();
        items.AddRange(sorted);
    }

    private static void PrintEntries(List<SnapshotEntry> entries)
    {
        if (entries.Count == 0)
        {
            DLog.Log("    None.");
            return;
        }

        foreach (SnapshotEntry entry in entries)
        {
            DLog.Log(PrintSnapshotEntry(entry));
        }
    }

    private static void AppendObject(IObjectDataProvider provider, StringBuilder builder, SnapshotEntry entry)
    {
        ObjectBase? obj = entry is null ? null : Rebuild(provider, entry, new ByteBufferWriter<byte>(WriterCapacity));
        if (obj is null)
        {
            builder.AppendLine(string.Format(CultureInfo.InvariantCulture, "Unable to create object with type {0} and object id {1}", entry?.Type, entry?.ObjectId));
            return;
        }

        obj.DebugPrint(builder);
    }
}
