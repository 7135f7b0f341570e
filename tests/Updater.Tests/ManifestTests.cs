/*
 * Exercises the updater's manifests and the local state around them: parsing, comparing and
 * updating entries, building paths under the writable root, and recording the installed version. A
 * manifest is a JSON object whose values read path#number#hash, and most tests build small ones
 * through Parse. Paths and version details live in static members, so each test gets its own
 * UpdaterEngine and disposes it afterwards.
 */
using Quillmoor.AppUpdaterLib.Runtime;
using Quillmoor.AppUpdaterLib.Runtime.Managers;
using Quillmoor.AppUpdaterLib.Runtime.Manifests;
using Quillmoor.AppUpdaterLib.Runtime.ResManifestParser;

namespace Updater.Tests;

/// <summary>
/// xUnit runs the tests of one collection one after another, which keeps tests that share the
/// static managers from overlapping.
/// </summary>
[Collection(UpdaterCollection.Name)]
public sealed class ManifestTests : IDisposable
{
    private readonly UpdaterEngine _engine = new();

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Members go into the JSON text without escaping, so a backslash in a key must already be
    /// escaped for JSON by the caller.
    /// </summary>
    private static VersionManifest Parse(params (string Key, string Value)[] members) =>
        VersionManifestParser.Parse("{" + string.Join(",", members.Select(m => $"\"{m.Key}\":\"{m.Value}\"")) + "}");

    [Fact]
    public void ParseSplitsValuesKeepsOrderAndTrimsKeys()
    {
        // The keys are deliberately out of alphabetical order, so a parser that sorted them would
        // fail.
        var m = VersionManifestParser.Parse("{\"b.x\":\"p/b.x#2#bb\", \" a.x \":\"p/a.x#10#abc\"}");
        Assert.Equal(["b.x", "a.x"], m.Datas.Select(d => d.N));
        var a = m.Datas[1];
        Assert.Equal((10, "abc", "p/a.x#10#abc"), (a.S, a.H, a.RN));
        // Each # becomes %23 because a bare one would start the fragment of a URL.
        Assert.Equal("p/a.x%2310%23abc", a.GetRNUTF8());
        var back = VersionManifestParser.Parse(VersionManifestParser.Serialize(m));
        Assert.Equal(m.Datas.Select(d => (d.N, d.S, d.H, d.RN)), back.Datas.Select(d => (d.N, d.S, d.H, d.RN)));
    }

    /// <summary>
    /// The first two cases break the value, by a missing third part and a non-numeric second. The
    /// others pair a well-formed value with a bad key, so only the key can cause the exception:
    /// climbing, absolute, drive-letter, backslash or empty-piece paths. "a\\\\x" reaches the
    /// parser as a\\x, which JSON reads as a\x.
    /// </summary>
    [Theory]
    [InlineData("a.x", "p/a.x#10")]
    [InlineData("a.x", "p/a.x#ten#abc")]
    [InlineData("../../etc/x", "resource/x#1#aa")]
    [InlineData("/abs/x", "resource/x#1#aa")]
    [InlineData("a/../../x", "resource/x#1#aa")]
    [InlineData("c:/x", "resource/x#1#aa")]
    [InlineData("a\\\\x", "resource/x#1#aa")]
    [InlineData("a//x", "resource/x#1#aa")]
    public void MalformedOrUnsafeEntriesFailTheParse(string key, string value) =>
        Assert.Throws<FormatException>(() => Parse((key, value)));

    [Fact]
    public void DifferenceModes()
    {
        // "changed" differs only in the case of its hash, bb against bB, so the comparison has to
        // be case-sensitive.
        var local = Parse(("same", "r/same#1#aa"), ("changed", "r/changed#1#bb"));
        var remote = Parse(("same", "r/same#1#aa"), ("changed", "r/changed#1#bB"), ("new", "r/new#1#cc"));

        Assert.Equal(["changed", "new"], local.CalculateDifference(remote, ResSyncMode.FULL, null, null, null)!.Select(d => d.N));
        // Without a local-mode filter a file absent from the installed manifest is not fetched in LOCAL mode.
        Assert.Equal(["changed"], local.CalculateDifference(remote, ResSyncMode.LOCAL, null, null, null)!.Select(d => d.N));
        // A filter returns true to skip an entry, so this one lets everything through and "new"
        // appears in LOCAL mode too.
        AppUpdaterFileUpdateRuleFilter keep = (ref string _) => false;
        Assert.Equal(["changed", "new"], local.CalculateDifference(remote, ResSyncMode.LOCAL, null, keep, null)!.Select(d => d.N));
        // The filter is given the entry's value, which starts with r/, not its key. It skips
        // "changed" and leaves only "new".
        AppUpdaterFileUpdateRuleFilter onlyNew = (ref string rn) => !rn.StartsWith("r/new", StringComparison.Ordinal);
        Assert.Equal(["new"], local.CalculateDifference(remote, ResSyncMode.SUB_GROUP, onlyNew, null, null)!.Select(d => d.N));
        // SUB_GROUP has no default choice of entries, so leaving out its filter is an error.
        Assert.Throws<ArgumentNullException>(() => local.CalculateDifference(remote, ResSyncMode.SUB_GROUP, null, null, null));
        // Nothing to take is none, not an empty list.
        Assert.Null(local.CalculateDifference(Parse(("same", "r/same#1#aa")), ResSyncMode.FULL, null, null, null));
    }

    [Fact]
    public void UpdateInnerFileReplacesInPlaceOrAppends()
    {
        var m = Parse(("a", "r/a#1#aa"));
        m.UpdateInnerFile(new FileDesc { N = "a", S = 2, H = "a2", RN = "r/a#2#a2" });
        m.UpdateInnerFile(new FileDesc { N = "b", S = 3, H = "bb", RN = "r/b#3#bb" });
        Assert.Equal([("a", "a2"), ("b", "bb")], m.Datas.Select(d => (d.N, d.H)));
        // 2 + 3 = 5; a replaced entry that was still counted would make it 6.
        Assert.Equal(5UL, m.GetTotalSize());
    }

    [Fact]
    public void WritePathJoinsPiecesAndCreatesParents()
    {
        var root = AssetsFileSystem.RootFolder;
        // With the flag set, empty pieces are dropped and the parent folders created. Without it,
        // as below, the double slash stays and the disk is not touched.
        Assert.Equal(root + "/a/b/c.txt", AssetsFileSystem.GetWritePath("a/b//c.txt", true));
        Assert.True(Directory.Exists(Path.Combine(_engine.WritableRoot, "a", "b")));
        Assert.Equal(root + "/x/y//z.txt", AssetsFileSystem.GetWritePath("x/y//z.txt"));
        Assert.False(Directory.Exists(Path.Combine(_engine.WritableRoot, "x")));
        Assert.Null(AssetsFileSystem.GetWritePath(""));
        // This path begins with the root's own text, so a plain prefix comparison would accept it;
        // the ".." has to be resolved first.
        Assert.False(AssetsFileSystem.IsInsideRoot(root + "/../outside.txt"));
        Assert.True(AssetsFileSystem.IsInsideRoot(root + "/inside.txt"));
    }

    [Fact]
    public void PathMapMarksInstalledBundlesThatDifferFromThePackage()
    {
        var packed = Parse(("ui/login.x", "resource/ui/login.x#1#aa"), ("ui/v1.2/panel.x", "resource/ui/v1.2/panel.x#1#aa"));
        // Only the last extension is cut from a mapped name, so the dot in v1.2 survives. gone.x
        // has no entry in the package and does not appear in the map.
        var local = Parse(("ui/login.x", "resource/ui/login.x#1#bb"), ("ui/v1.2/panel.x", "resource/ui/v1.2/panel.x#1#bb"), ("gone.x", "resource/gone.x#1#cc"));
        _engine.WriteLocalFile("ui/login.x", "new");
        _engine.WriteLocalFile("ui/v1.2/panel.x", "new");
        packed.CalculateInPackToLocalUpdateDifference(local);
        Assert.Equal(["ui/login", "ui/v1.2/panel"], AssetsFileSystem.CacheUpdatePathDics.Keys.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void WriteToAppInfoReplacesThePatchAndSavesBeforeReturning()
    {
        AppVersionManager.MakeCurrentAppInfo(new AppInfoManifest { version = "1.4.2" });
        AppUpdaterFsmOwner.OndrelManifestParser.WriteToAppInfo("md5", "37");
        Assert.Equal("1.4.37", AppVersionManager.AppInfo!.version);
        // An empty patch keeps the version at 1.4.37 and changes only the recorded hash; both are
        // then read back through LoadLocalAppInfo.
        AppUpdaterFsmOwner.OndrelManifestParser.WriteToAppInfo("md5b", "");
        Assert.Equal("1.4.37", AppVersionManager.LoadLocalAppInfo()!.version);
        Assert.Equal("md5b", AppVersionManager.LoadLocalAppInfo()!.ondrelDataResVersion);
        Assert.Equal("res_" + Engine.Application.PlatformName.ToLowerInvariant() + ".json", AssetsFileSystem.OndrelResManifestName);
    }
}
