/*
 * Times named steps with reusable stopwatches. BeginTime takes an idle watch from s_cache, or
 * makes one, and files it under the name in s_running. A forced EndTime stops it, returns it to
 * s_cache and stores the seconds in s_results, which PrintTimeCost lists. The three collections
 * are static and unlocked.
 */
using System.Diagnostics;
using System.Text;
using Engine;

namespace com.quillmoor.clientsdk;

/// <summary>Named stopwatches for start-up diagnostics; main thread only.</summary>
public static class TimeCostUtil
{
    private static readonly List<Stopwatch> s_cache = new();
    private static readonly Dictionary<string, Stopwatch> s_running = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, CostTimeInfo> s_results = new(StringComparer.Ordinal);

    public static bool isEditor => false;

    public static bool UseSDKInEditor => false;

    public static void BeginTime(string name, bool force = false)
    {
        ArgumentNullException.ThrowIfNull(name);
        Stopwatch watch;
        if (s_cache.Count > 0)
        {
            watch = s_cache[0];
            s_cache.RemoveAt(0);
        }
        else
        {
            watch = new Stopwatch();
        }
        // Beginning a name that is already running replaces its watch, so the time counts from the
        // latest call.
        s_running[name] = watch;
        // Restart also zeroes the elapsed time, which a reused watch still holds from its last
        // run.
        watch.Restart();
    }

    /// <summary>Seconds since <see cref="BeginTime"/>; 0 without <paramref name="force"/> (the watch keeps running).</summary>
    public static float EndTime(string name, bool force = false)
    {
        if (!force)
            return 0f;
        // Remove ends the run, so a second forced EndTime for the same name logs the error and
        // returns 0. Null is tested first because the dictionary would throw on it.
        if (name is null || !s_running.Remove(name, out var watch))
        {
            EngineLog.LogError("计时名称错误：" + name);
            return 0f;
        }
        watch.Stop();
        var seconds = (float)(watch.Elapsed.TotalMilliseconds * 0.001);
        EngineLog.LogWarning(string.Format("总耗时 {0} ：{1}秒", name, seconds));
        s_cache.Add(watch);
        // Keeps only the latest duration for each name.
        s_results[name] = new CostTimeInfo { name = name, time = seconds };
        return seconds;
    }

    /// <summary>One warning listing the stored durations, longest first, of the names containing the filter.</summary>
    public static void PrintTimeCost(string? filtermsg)
    {
        var records = s_results.Values.ToList();
        // Comparing b with a puts the longest first.
        records.Sort((a, b) => b.time.CompareTo(a.time));
        var text = new StringBuilder();
        foreach (var r in records)
        {
            // A null or empty filter lets every record through; otherwise the match is
            // case-sensitive.
            if (string.IsNullOrEmpty(filtermsg) || r.name.Contains(filtermsg, StringComparison.Ordinal))
                text.AppendLine(string.Format("总耗时 {0} ：{1}秒", r.name, r.time));
        }
        EngineLog.LogWarning(text.ToString());
    }

    public static void BeginSample(string name)
    {
    }

    public static void EndSample()
    {
    }

    internal static void ResetForTests()
    {
        s_cache.Clear();
        s_running.Clear();
        s_results.Clear();
    }
}
