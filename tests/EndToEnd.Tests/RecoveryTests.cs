using System.Security.Cryptography;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace EndToEnd.Tests;

/// <summary>
/// Installs that went wrong after a good start, started again on a copy of the cold start's writable root: a
/// damaged installed manifest, and servers that publish an older module as a new revision.
/// </summary>
[Collection(EndToEndCollection.Name)]
public sealed class RecoveryTests(ColdStart start)
{
    private const string Module = "Hotfix/Quillmoor.Hotfix.dll.bytes";
    private const string ModuleGet = "Files: GET /cdn/resource/" + Module + "#";
    private const string Manifest = "res_linux.json";

    private static bool Has(string line, string text) => line.Contains(text, StringComparison.Ordinal);

    /// <summary>One start on <paramref name="data"/>, until the module's first frame or the first dialog.</summary>
    private static List<string> StartOnce(string data, string backend)
    {
        using var run = AppRun.Start(data, ["--headless", "--until-first-module-frame"], backend);
        run.WaitUntil(lines => lines.Any(l => Has(l, AppRun.FirstFrameLine) || Has(l, "dialog: ")), "the game or a dialog");
        return run.Lines;
    }

    private static void AssertInTheGame(List<string> lines)
    {
        Assert.DoesNotContain(lines, l => Has(l, "dialog: "));
        Assert.Single(lines, l => Has(l, AppRun.StartGameLine));
        Assert.Contains(lines, l => Has(l, AppRun.FirstFrameLine));
    }

    [Theory]
    [InlineData("truncated")]
    [InlineData("empty")]
    [InlineData("not json")]
    public void ADamagedInstalledManifestCostsOneStartNothingMore(string damage)
    {
        using var copy = new TempFolder();
        var data = CopyOf(start.Data, copy.Path);
        var manifest = Path.Combine(data, "assets", Manifest);
        var bytes = File.ReadAllBytes(manifest);
        File.WriteAllBytes(manifest, damage switch
        {
            "truncated" => bytes[..(bytes.Length / 2)],
            "empty" => [],
            _ => "<html>502 Bad Gateway</html>"u8.ToArray(),
        });

        var lines = StartOnce(data, "--files-log " + Backends.AnyPorts);
        AssertInTheGame(lines);
        Assert.DoesNotContain(lines, l => Has(l, "is refused"));
        Assert.DoesNotContain(lines, l => Has(l, ModuleGet));
        // Nothing is left to clear: the manifest lists the installed module as it is, so every later start verifies it.
        using var repaired = JsonDocument.Parse(File.ReadAllText(manifest));
        var entry = repaired.RootElement.GetProperty(Module).GetString()!.Split('#');
        Assert.Equal(entry[2], StartupTests.Md5(Path.Combine(data, "assets", Module)));
    }

    [Fact]
    public void AnOlderModulePublishedAsANewRevisionIsRefusedAndTheGameStartsOnTheOneAcceptedLast()
    {
        using var copy = new TempFolder();
        var data = CopyOf(start.Data, copy.Path);
        var installed = File.ReadAllBytes(Path.Combine(data, "assets", Module));
        var cdn = DowngradingCdn(Path.Combine(copy.Path, "cdn"));
        var backend = "--files " + cdn + " --files-log " + Backends.AnyPorts;

        var first = StartOnce(data, backend);
        AssertInTheGame(first);
        Assert.Contains(first, l => Has(l, "The module Quillmoor.Hotfix.dll is refused: its version 1 is older than the installed version 2"));
        Assert.Contains(first, l => Has(l, "The module Quillmoor.Hotfix.dll starts on the copy accepted last, version 2"));
        Assert.Single(first, l => Has(l, ModuleGet));
        // The refused module stays what the update installed; the one that runs is the kept copy.
        Assert.NotEqual(installed, File.ReadAllBytes(Path.Combine(data, "assets", Module)));

        // No loop: the next start downloads nothing and starts the same way.
        var second = StartOnce(data, backend);
        AssertInTheGame(second);
        Assert.DoesNotContain(second, l => Has(l, "Files: GET /cdn/resource/"));
        Assert.Contains(second, l => Has(l, "starts on the copy accepted last"));
    }

    private static string CopyOf(string source, string parent)
    {
        var target = Path.Combine(parent, "data");
        foreach (var file in Directory.GetFiles(source, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(target, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        return target;
    }

    /// <summary>
    /// The published files with one more revision, 3, that is revision 2 with revision 1's module and signature: an
    /// older module, validly signed at its own version, published as new.
    /// </summary>
    private static string DowngradingCdn(string target)
    {
        var source = AppPaths.PublishedCdn;
        foreach (var file in Directory.GetFiles(source, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(target, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        var versions = JsonNode.Parse(File.ReadAllText(Path.Combine(target, "versions.json")))!.AsObject();
        var revisions = versions["revisions"]!.AsArray();
        JsonObject Manifest(int revision) =>
            JsonNode.Parse(File.ReadAllText(Path.Combine(target, "version_list", "res_resource.json#" + (string)revisions[revision - 1]!["resVersion"]!)))!.AsObject();
        var older = Manifest(1);
        var downgraded = Manifest(2);
        foreach (var name in new[] { Module, Module + ".sig" })
            downgraded[name] = (string)older[name]!;
        var bytes = Encoding.UTF8.GetBytes(downgraded.ToJsonString(new JsonSerializerOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }));
        var md5 = Convert.ToHexStringLower(MD5.HashData(bytes));
        foreach (var name in new[] { "res_resource.json#", "res_linux.json#" })
            File.WriteAllBytes(Path.Combine(target, "version_list", name + md5), bytes);
        var latest = revisions[1]!.DeepClone().AsObject();
        latest["revision"] = 3;
        latest["version"] = "1.0.3";
        latest["resVersion"] = md5;
        latest["resVersionNum"] = "3";
        revisions.Add(latest);
        versions["latest"] = 3;
        File.WriteAllText(Path.Combine(target, "versions.json"), versions.ToJsonString());
        return target;
    }
}
