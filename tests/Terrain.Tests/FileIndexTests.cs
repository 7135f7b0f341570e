/*
 * Checks how the bundle index and the version file are written, read and looked up. Binary and
 * Read work on bytes in memory with an index of their own, while the tests that load through
 * ResourceManager write files under the engine's project folder, or leave them out, and step
 * frames until a callback has run. Those tests share ResourceManager's static state, such as the
 * loaded index, the version and the dependency map, so each test gets its own TerrainEngine and
 * disposes it. Records have a tab-separated text form and a binary form, which do not treat every
 * value alike.
 */
using System.Text;
using Engine;
using ZK_Resource;

namespace Terrain.Tests;

[Collection(TerrainCollection.Name)]
public sealed class FileIndexTests : IDisposable
{
    private readonly TerrainEngine _engine = new();

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Builds a whole index: an int record count, then the records in turn. The inner block
    /// disposes the writer before the bytes are taken, so nothing is left in its buffer.
    /// </summary>
    private static byte[] Binary(params BundleFileInfo[] records)
    {
        var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(records.Length);
            foreach (var r in records)
                BundleFileInfo.ToBinary(w, r);
        }
        return ms.ToArray();
    }

    private static ResourceBundleFileIndex Read(byte[] bytes)
    {
        var index = new ResourceBundleFileIndex();
        index.LoadStream(new MemoryStream(bytes));
        return index;
    }

    [Fact]
    public void BinaryRecordsRoundTripWithTheirEdgeValues()
    {
        var a = new BundleFileInfo("resourcesab/map/a.ondrel3d")
        {
            FileContentHash = "h1", FileMd5 = "", FileIsInPackage = false,
            AssetNames = ["assets/resourcesab/map/a.prefab", ""], DependenceFiles = ["resourcesab/shared.ondrel3d"],
        };
        // Seven tab-separated fields: the name, two empty hash fields, a size of -5, the package
        // flag, and empty asset and dependency lists.
        var negative = BundleFileInfo.FromCsv("b.ondrel3d\t\t\t-5\tTrue\t\t")!;

        var index = Read(Binary(a, negative));

        Assert.Equal(2, index.AssetList.Count);
        var back = index.AssetMap["resourcesab/map/a.ondrel3d"];
        Assert.Equal(("h1", "", false), (back.FileContentHash, back.FileMd5, back.FileIsInPackage));
        Assert.Equal(["assets/resourcesab/map/a.prefab", ""], back.AssetNames);
        Assert.Equal(["resourcesab/shared.ondrel3d"], back.DependenceFiles);
        // The size went in as -5 and the binary form brings it back as 0.
        Assert.Equal(0, index.AssetMap["b.ondrel3d"].FileSize);
        // The text form keeps what was written.
        Assert.Equal(-5, BundleFileInfo.FromCsv(negative.ToCsv())!.FileSize);

        var empty = Read(Binary());
        Assert.Empty(empty.AssetList);
        Assert.Equal(0, empty.TotalSize);
    }

    public static TheoryData<string, byte[]> DamagedIndexes()
    {
        // Writes raw values, to shape records that ToBinary is not asked to produce. Disposing the
        // writer closes the stream too, but MemoryStream.ToArray still works on a closed stream.
        static byte[] Bytes(Action<BinaryWriter> write)
        {
            var ms = new MemoryStream();
            using (var w = new BinaryWriter(ms))
                write(w);
            return ms.ToArray();
        }
        var good = new BundleFileInfo("x.ondrel3d") { AssetNames = ["x"] };
        var twice = Binary(good, good);
        var full = Binary(good);
        // The handwritten cases follow the record layout: an int record count, the name as an int
        // length and its bytes, three zero ints, a one-byte flag, an int asset count and an int
        // dependency count. The negative dependency case, for example, has a one-letter name, 0
        // assets and then -1. The truncated case loses its last three bytes, so the record breaks
        // off before its end.
        return new TheoryData<string, byte[]>
        {
            { "empty file", [] },
            { "truncated record", full[..^3] },
            { "string longer than the file", Bytes(w => { w.Write(1); w.Write(0x7FFF_FFF0); w.Write((byte)'a'); }) },
            { "negative string length", Bytes(w => { w.Write(1); w.Write(-4); w.Write(0); }) },
            { "asset count past the end", Bytes(w => { w.Write(1); w.Write(1); w.Write((byte)'a'); w.Write(0); w.Write(0); w.Write(0); w.Write((byte)1); w.Write(50_000_000); }) },
            { "negative dependency count", Bytes(w => { w.Write(1); w.Write(1); w.Write((byte)'a'); w.Write(0); w.Write(0); w.Write(0); w.Write((byte)1); w.Write(0); w.Write(-1); }) },
            { "repeated bundle", twice },
        };
    }

    [Theory]
    [MemberData(nameof(DamagedIndexes))]
    public void ADamagedIndexFailsCleanlyAndTheLoadedOneStays(string what, byte[] bytes)
    {
        // A valid index is loaded first so that there is something to lose, then the damaged bytes
        // replace the file at the same path. The failed load must leave the kept record and its
        // total of 9 as they were, so a reader may not fill the live index before the whole file
        // has been accepted.
        var path = _engine.Project + ResourceBundleFileIndex.s_pathBase;
        File.WriteAllBytes(path, Binary(new BundleFileInfo("kept.ondrel3d") { FileSize = 9 }));
        var ok = 0;
        var failed = 0;
        ResourceManager.LoadFileIndex(_engine.Host, () => ok++, () => failed++);
        _engine.FramesUntil(() => ok + failed > 0);
        Assert.Equal((1, 0), (ok, failed));

        File.WriteAllBytes(path, bytes);
        ResourceManager.LoadFileIndex(_engine.Host, () => ok++, () => failed++);
        // The counters carry on from the first load, so the second callback brings their sum to 2.
        _engine.FramesUntil(() => ok + failed > 1);

        Assert.True(failed == 1, what);
        Assert.Equal(["kept.ondrel3d"], ResourceManager.s_FileIndex.AssetList.Select(r => r.FileName));
        Assert.Equal(9, ResourceManager.s_FileIndex.TotalSize);
        Assert.True(_engine.Log.HasError("ResourceBundleFileIndex.loadBinary_Async: Load file index failed, error 1: "), what);
    }

    [Fact]
    public void AMissingPackagedFileIsAFailureNotAnUnchangedSuccess()
    {
        // No file has been written, so both loads must report failure. They are started together
        // and may finish in either order, hence the sort before comparing.
        var results = new List<string>();
        ResourceManager.LoadFileVersion(_engine.Host, () => results.Add("version ok"), () => results.Add("version failed"));
        ResourceManager.LoadFileIndex(_engine.Host, () => results.Add("index ok"), () => results.Add("index failed"));
        _engine.FramesUntil(() => results.Count == 2);
        Assert.Equal(["index failed", "version failed"], results.Order());
    }

    [Fact]
    public void TheVersionReadsBackAsWrittenOnBothPaths()
    {
        var path = _engine.Project + ResourceBundleFileVersion.s_pathBase;
        new ResourceBundleFileVersion { Version = "1.4.20" }.Save(path);
        // Save starts the file with the UTF-8 byte-order mark. Both ways of loading must drop it,
        // or the version would carry a leading U+FEFF and compare unequal.
        Assert.Equal([0xEF, 0xBB, 0xBF], File.ReadAllBytes(path)[..3]);

        var sync = new ResourceBundleFileVersion();
        sync.Load(path);
        Assert.Equal("1.4.20", sync.Version);

        var done = false;
        ResourceManager.LoadFileVersion(_engine.Host, () => done = true, null);
        _engine.FramesUntil(() => done);
        Assert.Equal("1.4.20", ResourceManager.s_FileVersion.Version);
    }

    /// <summary>
    /// In order: six fields are too few, so the record is refused. An eighth field is ignored, the
    /// empty name in "x;;y" is dropped, and a padded lower-case flag is accepted. A size that is
    /// not a number does not refuse the record, and an empty dependency field gives an empty list.
    /// An empty name refuses it even with all seven fields.
    /// </summary>
    [Theory]
    [InlineData("a\tb\tc\t1\tTrue\tx;", false, null, null)]
    [InlineData("a\th\tm\t7\t true \tx;;y\td1;d2\textra", true, "x,y", "d1,d2")]
    [InlineData("a\th\tm\tnot\tfalse\tx;y\t", true, "x,y", "")]
    [InlineData("\th\tm\t1\tTrue\t\t", false, null, null)]
    public void TextRecordsFollowTheirFieldRules(string line, bool accepted, string? assets, string? deps)
    {
        var r = BundleFileInfo.FromCsv(line);
        Assert.Equal(accepted, r is not null);
        if (r is null)
            return;
        Assert.Equal(assets, string.Join(",", r.AssetNames));
        Assert.Equal(deps, string.Join(",", r.DependenceFiles));
        // Compares the second text form with the first and not with the input line, because
        // parsing drops empty names and extra fields, so "x;;y" cannot come back as it was.
        Assert.Equal(r.ToCsv(), BundleFileInfo.FromCsv(r.ToCsv())!.ToCsv());
    }

    [Fact]
    public void SaveBinaryNeverOverwritesAndDeletingARecordLowersTheTotal()
    {
        var index = new ResourceBundleFileIndex();
        index.AddAssetInfo("a\th\tm\t10\tTrue\t\t");
        index.AddAssetInfo("b\th\tm\t5\tTrue\t\t");
        index.DelAssetInfo("a");
        // The total follows the records: 10 + 5, less the 10 of the deleted one.
        Assert.Equal(5, index.TotalSize);

        var path = _engine.Root + "/index.bytes";
        File.WriteAllText(path, "old");
        // A file already at the path makes the save return false and log an error, with the old
        // contents kept. The same call succeeds once the file is gone.
        Assert.False(index.SaveBinary(path));
        Assert.Equal("old", File.ReadAllText(path));
        Assert.True(_engine.Log.HasError("ResourceBundleFileIndex.SaveBinary: Save to path: [" + path + "] failed, Error: "));

        File.Delete(path);
        Assert.True(index.SaveBinary(path));
        var back = new ResourceBundleFileIndex();
        back.LoadBinary(path);
        Assert.Equal(["b"], back.AssetList.Select(r => r.FileName));
    }

    [Fact]
    public void TheDependencyMapFollowsTheIndexAndRefusesPathsOutsideTheProject()
    {
        // Turned on before the index is read, so that the dependency listing checked further down
        // reaches the log.
        ResourceManager.s_isLog_AssetBundle_PrintDependency = true;
        _engine.Index(
            ("resourcesab/a.ondrel3d", [], []),
            ("resourcesab/b.ondrel3d", ["assets/resourcesab/map/b.asset"], ["resourcesab/a.ondrel3d", "resourcesab/c.ondrel3d"]),
            ("../outside.ondrel3d", [], []),
            ("resourcesab/d.ondrel3d", [], ["/etc/passwd"]));

        var p = _engine.Project;
        // A bundle without dependencies gives null, not an empty list.
        Assert.Null(ResourceManager.GetBundleDependency(p + "resourcesab/a.ondrel3d"));
        // The bundle c has no record in this index and is still returned, so a dependency need not
        // be listed itself.
        Assert.Equal([p + "resourcesab/a.ondrel3d", p + "resourcesab/c.ondrel3d"], ResourceManager.GetBundleDependency(p + "resourcesab/b.ondrel3d"));
        // The only dependency of d is a rooted path, which is refused, so d has none left. That
        // path and the bundle name starting with ".." make up the two errors counted next.
        Assert.Null(ResourceManager.GetBundleDependency(p + "resourcesab/d.ondrel3d"));
        Assert.Equal(2, _engine.Log.Errors.Count(e => e.StartsWith("ResourceManager.Init: Unsafe path", StringComparison.Ordinal)));
        var lines = _engine.Log.Lines.Select(l => l.Message).ToList();
        Assert.Contains("Index: 0, Name: resourcesab/a.ondrel3d, CountDep: 0", lines);
        Assert.Contains("Index: 1, Name: resourcesab/b.ondrel3d, CountDep: 2", lines);
        Assert.Contains("     DepIndex: 1, Name: resourcesab/c.ondrel3d", lines);

        Assert.Equal("/elsewhere/x", ResourceManager.TrimPathProject("/elsewhere/x"));
        Assert.Equal("resourcesab/a.ondrel3d", ResourceManager.TrimPathProject(p + "resourcesab/a.ondrel3d"));
        // An asset path finds the bundle that lists it, whatever its case and root.
        Assert.Equal(p + "resourcesab/b.ondrel3d", ResourceManager.ResolveBundlePath("Assets/ResourcesAB/Map/B.asset", out var asset));
        Assert.Equal("assets/resourcesab/map/b.asset", asset);
        // A path that no bundle lists comes back as it went in, without the project folder in
        // front.
        Assert.Equal("map/none.asset", ResourceManager.ResolveBundlePath("map/none.asset", out _));
    }

    [Fact]
    public void AReloadOverAChangedIndexFindsEachAssetWhereTheNewIndexPutsIt()
    {
        _engine.Index(
            ("resourcesab/a.ondrel3d", ["assets/resourcesab/map/x.asset"], []),
            ("resourcesab/b.ondrel3d", ["assets/resourcesab/map/gone.asset"], ["resourcesab/a.ondrel3d"]));

        // What the world's reload does: the dependency map emptied, then the new index read in.
        ResourceManager.s_mapBundle2Dependency.Clear();
        // Only the dependency map was emptied by hand, so reading the new index must itself drop
        // the old asset entries: x.asset moves from bundle a to c, and gone.asset is no longer
        // listed by any bundle.
        _engine.Index(
            ("resourcesab/c.ondrel3d", ["assets/resourcesab/map/x.asset"], []),
            ("resourcesab/b.ondrel3d", [], ["resourcesab/c.ondrel3d"]));

        var p = _engine.Project;
        // The short path leaves out the "assets/resourcesab/" root; the lookup still finds the
        // bundle and hands back the full asset name.
        Assert.Equal(p + "resourcesab/c.ondrel3d", ResourceManager.ResolveBundlePath("map/x.asset", out var asset));
        Assert.Equal("assets/resourcesab/map/x.asset", asset);
        Assert.Equal("map/gone.asset", ResourceManager.ResolveBundlePath("map/gone.asset", out asset));
        // On a miss the out value is null, which tells a caller that the returned path is only its
        // own input and not a bundle.
        Assert.Null(asset);
        // The dependency of b must now be c alone; a result that still held a would come from the
        // earlier index.
        Assert.Equal([p + "resourcesab/c.ondrel3d"], ResourceManager.GetBundleDependency(p + "resourcesab/b.ondrel3d"));
    }
}
