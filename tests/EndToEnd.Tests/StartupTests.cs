/*
 * Checks what two finished starts left behind: the output lines and exit codes that ColdStart
 * holds, and the files under its data folder. No test here starts the app, so they only read
 * shared results and can run in any order. AssertChain walks the log through the milestones in
 * order, and the two patterns pull the manifest name and the downloaded paths out of the backend's
 * request lines, to be compared with the published manifest and the installed files.
 */
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace EndToEnd.Tests;

/// <summary>A new player's first start and second start, from the first scene to the module's first frame.</summary>
[Collection(EndToEndCollection.Name)]
public sealed partial class StartupTests(ColdStart start)
{
    /// <summary>The start-up's milestones in the order they happen: stage markers of the memory and the timer log, then the module.</summary>
    public static readonly string[] Chain =
    [
        " ===>1. 框架启动 ",
        " ===>2. Loc初始化结束 ",
        "=======> 1. 初始本地化: ",
        " ===>3. Sdk初始化结束 ",
        "=======> 2. sdk初始化，登录，到获取waymark地址 : ",
        "=======> 3. InitPlexwire: ",
        " ===>4. 热更下载结束 ",
        "=======> 4. 热更检查用时 : ",
        " ===>5. 加载dll结束 ",
        "=======> 5. 加载dll用时: ",
        "=======> 一:主工程Init总用时: ",
        AppRun.StartGameLine,
        AppRun.FirstFrameLine,
    ];

    /// <summary>
    /// The path ends at the first '#', before the size and the MD5. Status 206, a partial answer,
    /// counts as well as 200, so one file can match on several lines.
    /// </summary>
    [GeneratedRegex(@"Files: GET /cdn/resource/(?<path>[^#]+)#(?<size>\d+)#(?<md5>[0-9a-f]{32}) .* -> 20[06]")]
    private static partial Regex ResourceGet();

    /// <summary>
    /// The name keeps its '#' and hash, because the published file on disk is named the same way.
    /// </summary>
    [GeneratedRegex(@"Files: GET /cdn/version_list/(?<name>res_resource\.json#[0-9a-f]{32}) -> 200")]
    private static partial Regex ManifestGet();

    /// <summary>Where each milestone first appears; fails naming the first one missing or out of order.</summary>
    internal static void AssertChain(List<string> lines, int from = 0)
    {
        var at = from;
        foreach (var step in Chain)
        {
            var found = lines.FindIndex(at, l => l.Contains(step, StringComparison.Ordinal));
            // Shows at most 60 lines from where the search began, without stack trace lines, so
            // the cause is not buried. If the last match was the final line, the search covers
            // nothing and fails here too.
            Assert.True(found >= 0, $"\"{step.Trim()}\" missing or out of order after line {at}:\n{string.Join('\n', lines.Skip(at).Where(l => !l.StartsWith("   at ", StringComparison.Ordinal)).Take(60))}");
            at = found + 1;
        }
    }

    [Fact]
    public void ColdStartPassesEveryStageInOrderAndEndsCleanly()
    {
        Assert.Equal(0, start.ExitCode);
        AssertChain(start.Cold);
        Assert.Single(start.Cold, l => l.Contains(AppRun.StartGameLine, StringComparison.Ordinal));
        // The module was still running when the frames ran out, and was told the game quits.
        var quit = Assert.Single(start.Cold, l => l.Contains(AppRun.QuitGameLine, StringComparison.Ordinal));
        // A quit line without a frame count fails as well, since the empty group does not parse.
        Assert.True(int.Parse(Regex.Match(quit, @"after (\d+) frames").Groups[1].Value) > 10, quit);
        Assert.DoesNotContain(start.Cold, l => l.Contains("dialog: ", StringComparison.Ordinal));
    }

    [Fact]
    public void UpdateInstallsTheModuleAndTheResourcesTheManifestNames()
    {
        // The manifest the client fetched, from the published content the backend served.
        var manifestName = start.Cold.Select(l => ManifestGet().Match(l)).Single(m => m.Success).Groups["name"].Value;
        using var manifest = JsonDocument.Parse(File.ReadAllText(Path.Combine(AppPaths.PublishedCdn, "version_list", manifestName)));
        // Each value is split at '#': part 1 is the size in bytes and part 2 the MD5, as used
        // below.
        var entries = manifest.RootElement.EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetString()!.Split('#'));

        // Distinct, because a file fetched in several requests still needs only one check.
        var downloaded = start.Cold.Select(l => ResourceGet().Match(l)).Where(m => m.Success).Select(m => m.Groups["path"].Value).Distinct().ToList();
        Assert.Contains("Hotfix/Quillmoor.Hotfix.dll.bytes", downloaded);
        Assert.Contains("Hotfix/Quillmoor.Hotfix.dll.bytes.sig", downloaded);
        // At least one download must lie outside Hotfix/, or the test would pass on the module
        // alone.
        Assert.Contains(downloaded, p => !p.StartsWith("Hotfix/", StringComparison.Ordinal));
        foreach (var path in downloaded)
        {
            // A downloaded path that the manifest does not list throws here and fails the test.
            var entry = entries[path];
            var installed = Path.Combine(start.Data, "assets", path);
            Assert.True(File.Exists(installed), "not installed: " + installed);
            Assert.Equal(long.Parse(entry[1]), new FileInfo(installed).Length);
            Assert.Equal(entry[2], Md5(installed));
        }
    }

    [Fact]
    public void SecondStartDownloadsNothingAndStillReachesTheGame()
    {
        AssertChain(start.Warm);
        // It quit by itself at the end of the module's first frame.
        Assert.Equal(0, start.WarmExitCode);
        // Never -1 here, since AssertChain has already found this line.
        var first = start.Warm.FindIndex(l => l.Contains(AppRun.FirstFrameLine, StringComparison.Ordinal));
        Assert.Contains(start.Warm.Skip(first), l => l.StartsWith("first module frame: frame ", StringComparison.Ordinal));
        // Exactly one frame, where the cold start must pass 10: this run ends with the module's
        // first frame.
        Assert.Single(start.Warm, l => l.Contains(AppRun.QuitGameLine + "1 frames", StringComparison.Ordinal));
        Assert.DoesNotContain(start.Warm, l => l.Contains("Files: GET /cdn/resource/", StringComparison.Ordinal));
        // The client still asked for the version list, so the absence of downloads comes from an
        // update check that ran, not from one that was skipped.
        Assert.Contains(start.Warm, l => l.Contains("Files: GET /cdn/version_list/", StringComparison.Ordinal));
    }

    [Fact]
    public void TheStartUpFunnelReachesTheSdkStandInAndAttributionGoesOutOncePerInstall()
    {
        // In the order they must arrive; other lines and events may come between them.
        string[] funnel =
        [
            "event_inituser_sdk", "event_inituser_start_game", "event_inituser_get_waymark", "event_inituser_waymark_end",
            "event_inituser_load_hotfix_complete",
        ];
        foreach (var lines in new[] { start.Cold, start.Warm })
        {
            var at = 0;
            foreach (var name in funnel)
            {
                // The space after the name stops a longer event name with the same beginning from
                // matching.
                var found = lines.FindIndex(at, l => l.StartsWith("SDK stand-in: QMThinkinggameWrapper.traceEvent " + name + " ", StringComparison.Ordinal));
                Assert.True(found >= 0, $"the funnel event {name} did not reach the SDK stand-in in order");
                at = found + 1;
            }
        }
        // A new install sends each attribution event once; the second start sends none.
        foreach (var token in new[] { "k3w9pd", "q5vn8c" })
        {
            // The whole line must match, and Single fails on a second sending as well as on none.
            // The check on the warm start is wider: no attribution event with any token.
            Assert.Single(start.Cold, l => l == "SDK stand-in: QMAdjustWrapper.adjustTrackEvent " + token);
            Assert.DoesNotContain(start.Warm, l => l.Contains("adjustTrackEvent", StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// Lowercase hex, as the manifest writes its hashes, because the callers compare the strings
    /// exactly. A missing file throws.
    /// </summary>
    internal static string Md5(string path)
    {
        using var file = File.OpenRead(path);
        return Convert.ToHexStringLower(MD5.HashData(file));
    }
}
