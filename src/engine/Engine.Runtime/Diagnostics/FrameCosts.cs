using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Engine;

/// <summary>
/// When on, what each behaviour's Update and each routine's steps cost (time and bytes allocated), summed by type
/// until taken: the frame breakdown names with it what a slow frame spent its update and routines on. Main thread
/// only; off, it costs the loop one flag test per call.
/// </summary>
public static class FrameCosts
{
    private static readonly Dictionary<(Type Type, bool Routine), (long Ticks, long Bytes)> s_costs = new();

    public static bool Enabled { get; set; }

    internal static long Begin(out long bytes)
    {
        bytes = GC.GetAllocatedBytesForCurrentThread();
        return Stopwatch.GetTimestamp();
    }

    internal static void End(Type type, bool routine, long start, long bytes)
    {
        var ticks = Stopwatch.GetTimestamp() - start;
        var allocated = GC.GetAllocatedBytesForCurrentThread() - bytes;
        ref var c = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(s_costs, (type, routine), out _);
        c = (c.Ticks + ticks, c.Bytes + allocated);
    }

    /// <summary>"Player 3.1 ms 20000 B, routine Loader.Load 1.0 ms 0 B": the costliest few since the last take, costliest first; then forgets them all.</summary>
    public static string TakeTop(int count)
    {
        var sb = new StringBuilder();
        foreach (var (key, c) in s_costs.OrderByDescending(kv => kv.Value.Ticks).Take(count))
        {
            if (sb.Length > 0)
                sb.Append(", ");
            if (key.Routine)
                sb.Append("routine ");
            sb.Append(Name(key.Type)).Append(' ')
                .Append((c.Ticks * 1000.0 / Stopwatch.Frequency).ToString("0.0", CultureInfo.InvariantCulture)).Append(" ms ")
                .Append(c.Bytes.ToString(CultureInfo.InvariantCulture)).Append(" B");
        }
        s_costs.Clear();
        return sb.Length == 0 ? "none" : sb.ToString();
    }

    /// <summary>Forgets what was summed, without making any text of it.</summary>
    public static void Clear() => s_costs.Clear();

    // A routine's body is a compiler-made class "<Load>d__12" inside the class that wrote it: "Owner.Load".
    internal static string Name(Type type)
    {
        var name = type.Name;
        if (name.StartsWith('<') && name.IndexOf('>') is > 1 and var end)
            return (type.DeclaringType?.Name is { } owner ? owner + "." : "") + name[1..end];
        return name;
    }
}
