/*
 * Tests bundles from writing to unloading: lookup by name, typed loading, references within and
 * between bundles, asynchronous requests, and the refusal of damaged files. Each test writes real
 * bundle files into the temporary folder of its own engine, opens them and checks both the result
 * and the error log. WriteMain and WriteShared supply intact bundles, which the damage tests then
 * cut or alter, while WriteWithStatedSize patches one field inside the table. Failures are
 * expected as a null result plus a logged or stored error, not as an exception.
 */
using System.Text;
using Engine;

namespace Assets.Tests;

[Collection(AssetsCollection.Name)]
public sealed class BundleTests : IDisposable
{
    /// <summary>
    /// Holds both kinds of reference: "$asset" names another entry of the bundle by its short name,
    /// and "$ref" names an object inside the template itself.
    /// </summary>
    private const string TemplateJson = """
        {"root": {"name": "Tower", "components": [
            {"type": "Assets.Tests.Marker, Assets.Tests", "fields": {"Score": 7, "Label": {"$asset": "notes"}, "Target": {"$ref": "Top"}}}],
          "children": [{"name": "Top", "position": [0, 2, 0]}]}}
        """;

    /// <summary>
    /// The label's path lies in the shared bundle, not in main, so this scene resolves fully only
    /// while that other bundle is loaded.
    /// </summary>
    private const string SceneJson = """
        {"objects": [
          {"name": "Keeper", "components": [{"type": "Assets.Tests.Marker, Assets.Tests",
            "fields": {"Score": 3, "Label": {"$asset": "assets/shared/shared.txt"}}}]}]}
        """;

    /// <summary>
    /// xUnit creates the class anew for each test, so each gets a fresh engine and an empty folder.
    /// </summary>
    private readonly TestEngine _engine = new();

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Writes the main bundle and returns its path without opening it. The file name and the
    /// bundle's inner name are separate. It declares a dependency on "shared" but doesn't write
    /// that bundle; a test that follows the scene's reference must call WriteShared too.
    /// </summary>
    private string WriteMain(string file = "main.bundle", string name = "main")
    {
        var w = new AssetBundleWriter(name);
        w.AddDependency("shared");
        w.Add("Assets/Main/Notes.txt", AssetTypes.Text, Encoding.UTF8.GetBytes("hello notes"));
        // The cast wraps after 255, so the 300 bytes run from 0 to 255 and then from 0 to 43.
        w.Add("assets/main/blob.bytes", AssetTypes.Bytes, Enumerable.Range(0, 300).Select(i => (byte)i).ToArray());
        w.Add("assets/main/tower.prefab", AssetTypes.Template, Encoding.UTF8.GetBytes(TemplateJson));
        w.Add("assets/main/scenes/Keep.scene", AssetTypes.Scene, Encoding.UTF8.GetBytes(SceneJson));
        // The keys differ in case, "size" against "Title", and the tests expect both values to be
        // read. "Mode" is written as text and must come back as an enum value.
        w.Add("assets/main/config.asset", AssetTypes.Record, Encoding.UTF8.GetBytes(
            """{"$type": "Assets.Tests.SampleConfig, Assets.Tests", "size": 12, "Title": "北方", "Mode": "Fast", "Values": [1, 2], "Notes": {"$asset": "notes"}, "Unknown": 1}"""));
        // Same name, another type.
        w.Add("assets/main/config.asset", AssetTypes.Text, Encoding.UTF8.GetBytes("config as text"));
        var path = _engine.PathOf(file);
        w.Write(path);
        return path;
    }

    private string WriteShared()
    {
        var w = new AssetBundleWriter("shared");
        w.Add("assets/shared/shared.txt", AssetTypes.Text, Encoding.UTF8.GetBytes("shared text"));
        var path = _engine.PathOf("shared.bundle");
        w.Write(path);
        return path;
    }

    /// <summary>
    /// Loads one asset of each kind from the main bundle and follows its references. The scene
    /// entry is covered by a test of its own.
    /// </summary>
    [Fact]
    public void EveryRuntimeAssetTypeRoundTrips()
    {
        var bundle = AssetBundle.LoadFromFile(WriteMain())!;
        Assert.NotNull(bundle);
        Assert.Equal("main", bundle.BundleName);
        Assert.Equal(["shared"], bundle.Dependencies);

        Assert.Equal("hello notes", bundle.LoadAsset<TextAsset>("assets/main/notes.txt")!.Text);
        Assert.Equal(Enumerable.Range(0, 300).Select(i => (byte)i), bundle.LoadAsset<TextAsset>("blob")!.Bytes);

        var template = bundle.LoadAsset<Template>("tower")!;
        Assert.Equal("Tower", template.Name);
        var copy = EngineObject.Instantiate(template);
        var marker = copy.GetComponent<Marker>()!;
        Assert.Equal(7, marker.Score);
        // Sameness, not equality: a reference and a direct load must give the one object the
        // bundle holds for that entry.
        Assert.Same(bundle.LoadAsset<TextAsset>("notes"), marker.Label);
        // The reference must point into the new copy. Pointing at the template's own "Top" would
        // let one instance change what others share.
        Assert.Same(copy.Transform.Find("Top"), marker.Target);

        var config = bundle.LoadAsset<SampleConfig>("config")!;
        Assert.Equal((12, "北方", SampleMode.Fast, "config"), (config.Size, config.Title, config.Mode, config.Name));
        Assert.Equal([1, 2], config.Values);
        Assert.Same(bundle.LoadAsset<TextAsset>("notes"), config.Notes);
        // The same name as text is another asset; a data class the record doesn't name is none.
        Assert.Equal("config as text", bundle.LoadAsset<TextAsset>("config")!.Text);
        Assert.Null(bundle.LoadAsset<OtherConfig>("config"));
        // Asking by the type DataAsset must find the record already loaded, not the text entry of
        // the same name.
        Assert.Same(config, bundle.LoadAsset("config", typeof(DataAsset)));

        // Also shows that the type mismatch above, which gave null, isn't logged as an error.
        Assert.Empty(_engine.Log.Errors);
    }

    [Fact]
    public void ARecordClassReadiedAheadOnAnotherThreadReadsAsBefore()
    {
        // Readied while nothing has read it yet, the way a start-up does on a spare core: the enum still reads as
        // text and the asset field still resolves as a reference, not as a record read field by field.
        var ahead = new Thread(() => AssetCodecs.PrepareRecord(typeof(SampleConfig)));
        ahead.Start();
        // Waits for the thread to end, so the preparation is complete before the load begins.
        ahead.Join();
        var bundle = AssetBundle.LoadFromFile(WriteMain())!;
        var config = bundle.LoadAsset<SampleConfig>("config")!;
        Assert.Equal((12, "北方", SampleMode.Fast), (config.Size, config.Title, config.Mode));
        Assert.Equal([1, 2], config.Values);
        Assert.Same(bundle.LoadAsset<TextAsset>("notes"), config.Notes);
        // A text asset is not a record class, and preparing it must be refused with an exception.
        Assert.Throws<ArgumentException>(() => AssetCodecs.PrepareRecord(typeof(TextAsset)));
        Assert.Empty(_engine.Log.Errors);
    }

    [Fact]
    public void NamesAreListedAndLookedUpIgnoringCaseByPathOrShortName()
    {
        var bundle = AssetBundle.LoadFromFile(WriteMain())!;
        // Names come back in lower case and sorted. "config.asset" appears once although two
        // entries carry it, and the scene is left out because it has a list of its own.
        Assert.Equal(
            ["assets/main/blob.bytes", "assets/main/config.asset", "assets/main/notes.txt", "assets/main/tower.prefab"],
            bundle.GetAllAssetNames());
        Assert.Equal(["assets/main/scenes/keep.scene"], bundle.GetAllScenePaths());
        var notes = bundle.LoadAsset("ASSETS/Main/NOTES.TXT");
        Assert.NotNull(notes);
        Assert.Same(notes, bundle.LoadAsset("Notes"));
        // A short name has no folder and no extension: "notes" matches, but "notes.txt" is neither
        // that nor the full path.
        Assert.Null(bundle.LoadAsset("notes.txt"));
        Assert.Null(bundle.LoadAsset("missing"));
        Assert.False(bundle.Contains("keep"));
        // The three are the notes, the config text and the blob, since bytes also load as a
        // TextAsset.
        Assert.Equal(3, bundle.LoadAllAssets<TextAsset>().Length);
        Assert.Single(bundle.LoadAllAssets<Template>());
    }

    [Fact]
    public void SceneInBundleLoadsByNameWithReferencesIntoItsDependency()
    {
        WriteMain();
        // The shared bundle has to be open before the scene is loaded, or the label's reference
        // would have nothing to resolve to.
        Assert.NotNull(AssetBundle.LoadFromFile(WriteShared()));
        var bundle = AssetBundle.LoadFromFile(_engine.PathOf("main.bundle"))!;
        // A scene is found by its short name, by its full path, and by its path without extension,
        // with case ignored.
        Assert.True(SceneLoader.Exists("Keep"));
        Assert.True(SceneLoader.Exists("assets/main/scenes/keep.scene"));
        Assert.True(SceneLoader.Exists("Assets/Main/Scenes/Keep"));

        var scene = SceneLoader.LoadNow("Keep", LoadSceneMode.Single)!;
        var keeper = scene.GetRootObjects().Single();
        Assert.Equal("shared text", keeper.GetComponent<Marker>()!.Label!.Text);

        bundle.Unload(false);
        // Unloading removes the scene from lookup even though the objects already loaded are kept.
        Assert.False(SceneLoader.Exists("Keep"));
        Assert.Empty(_engine.Log.Errors);
    }

    [Fact]
    public void UnloadWithObjectsDestroysWhatWasLoadedAndWithoutKeepsIt()
    {
        var path = WriteMain();
        var bundle = AssetBundle.LoadFromFile(path)!;
        var text = bundle.LoadAsset<TextAsset>("notes")!;
        var template = bundle.LoadAsset<Template>("tower")!;
        bundle.Unload(true);
        // The C# references are still usable as values after the unload, so the test asks the
        // engine whether the objects behind them live.
        Assert.False(text.IsAlive());
        Assert.False(template.IsAlive());
        Assert.False(bundle.IsAlive());
        Assert.Empty(AssetBundle.LoadedBundles);
        // Loading from an unloaded bundle gives null and logs an error; it doesn't throw.
        Assert.Null(bundle.LoadAsset("notes"));
        Assert.True(_engine.Log.HasError("has been unloaded"));

        // Loaded again, the file gives new objects; unloaded without objects, they stay.
        var again = AssetBundle.LoadFromFile(path)!;
        var kept = again.LoadAsset<TextAsset>("notes")!;
        Assert.NotSame(text, kept);
        AssetBundle.UnloadAllAssetBundles(false);
        Assert.True(kept.IsAlive());
        Assert.Equal("hello notes", kept.Text);
    }

    /// <summary>
    /// Two separate rules keep a bundle from being loaded twice: one goes by file path, the other
    /// by the name stored inside the bundle.
    /// </summary>
    [Fact]
    public void TheSameFileOrBundleNameIsRefusedWhileLoaded()
    {
        var path = WriteMain();
        var first = AssetBundle.LoadFromFile(path);
        Assert.NotNull(first);
        Assert.Null(AssetBundle.LoadFromFile(path));
        Assert.True(_engine.Log.HasError("already loaded"));
        // The asynchronous call follows the same rule, but it still returns a request, whose
        // bundle is null.
        Assert.Null(AssetBundle.LoadFromFileAsync(path).Bundle);

        // The copy has a new path but still says "main" inside, so only the name rule can refuse
        // it.
        var copy = _engine.PathOf("copy.bundle");
        File.Copy(path, copy);
        Assert.Null(AssetBundle.LoadFromFile(copy));
        Assert.True(_engine.Log.HasError("another bundle named 'main'"));
        // The refused attempts must leave the first bundle loaded and add nothing beside it.
        Assert.Single(AssetBundle.LoadedBundles);
    }

    /// <summary>
    /// Covers both ways to finish a request: reading its result, which completes it on the spot, or
    /// stepping frames until it is done.
    /// </summary>
    [Fact]
    public void AsynchronousLoadsFinishOnDemandOrWithTheFrames()
    {
        var path = WriteMain();
        var request = AssetBundle.LoadFromFileAsync(path);
        // Reading the bundle finishes the load at once.
        var bundle = request.Bundle;
        Assert.True(request.IsDone);
        Assert.NotNull(bundle);

        var asset = bundle!.LoadAssetAsync<Template>("tower");
        Assert.Equal("Tower", asset.Asset!.Name);
        Assert.True(asset.IsDone);
        Assert.Same(asset.Asset, bundle.LoadAsset<Template>("tower"));
        // Needed before the second load, because the same path is refused while its bundle is
        // open.
        bundle.Unload(false);

        // Left alone, they complete in a later frame, on the main thread.
        var second = AssetBundle.LoadFromFileAsync(path);
        var completedOnMain = false;
        // Subscribed before any frame is stepped, so the handler is in place when the request
        // completes.
        second.Completed += _ => completedOnMain = MainThreadDispatcher.IsMainThread;
        _engine.FramesUntil(() => second.IsDone);
        Assert.True(completedOnMain);
        var textRequest = second.Bundle!.LoadAssetAsync("notes", typeof(TextAsset));
        _engine.FramesUntil(() => textRequest.IsDone);
        Assert.Equal("hello notes", ((TextAsset)textRequest.Asset!).Text);
        // A missing asset gives null, and the check below shows that it logs no error.
        Assert.Null(second.Bundle.LoadAssetAsync("missing").Asset);
        Assert.Empty(_engine.Log.Errors);
    }

    [Fact]
    public void ARoutineCanWaitForAnAsynchronousLoad()
    {
        var path = WriteMain();
        // Routines run on a component, so the test needs a scene object with one to host the body.
        var host = new SceneObject("host").AddComponent<Marker>();
        AssetBundle? loaded = null;
        System.Collections.IEnumerator Body()
        {
            var request = AssetBundle.LoadFromFileAsync(path);
            yield return request;
            loaded = request.Bundle;
        }
        host.StartRoutine(Body());
        // The variable is set only after the routine resumes, so this also fails with a timeout if
        // the request never wakes it.
        _engine.FramesUntil(() => loaded is not null);
        Assert.Equal("main", loaded!.BundleName);
    }

    /// <summary>
    /// The number says how much of the file remains. Zero or more keeps that many bytes from the
    /// start; a negative one drops bytes from the end, so -20 on a 1000-byte file keeps 980.
    /// </summary>
    public static TheoryData<string, int> Truncations => new()
    {
        { "empty", 0 },
        { "inside the header", 10 },
        { "inside the table", 40 },
        { "inside the data", -20 },
    };

    [Theory]
    [MemberData(nameof(Truncations))]
    public void ATruncatedBundleIsRefusedWithAClearError(string where, int keep)
    {
        var bytes = File.ReadAllBytes(WriteMain());
        var cut = _engine.PathOf($"cut-{where.Replace(' ', '-')}.bundle");
        // Cutting must leave a shorter file, so the positive lengths have to stay below the size
        // of the main bundle.
        File.WriteAllBytes(cut, bytes[..(keep >= 0 ? keep : bytes.Length + keep)]);
        Assert.Null(AssetBundle.LoadFromFile(cut));
        Assert.True(_engine.Log.HasError("is damaged"), string.Join("\n", _engine.Log.Errors));
        // Repeats the check on the asynchronous path, and the line below confirms that neither
        // attempt left a half-open bundle behind.
        Assert.Null(AssetBundle.LoadFromFileAsync(cut).Bundle);
        Assert.Empty(AssetBundle.LoadedBundles);
    }

    [Fact]
    public void DamagedFilesAndEntriesGiveErrorsNotCrashes()
    {
        var path = WriteMain();
        var bytes = File.ReadAllBytes(path);

        // Each kind of damage starts from a clone of the intact bytes, so one fault can't hide
        // another.
        var badMagic = (byte[])bytes.Clone();
        badMagic[0] = (byte)'X';
        File.WriteAllBytes(_engine.PathOf("magic.bundle"), badMagic);
        Assert.Null(AssetBundle.LoadFromFile(_engine.PathOf("magic.bundle")));
        Assert.True(_engine.Log.HasError("magic"));

        var badTable = (byte[])bytes.Clone();
        // The table starts at byte 16, so byte 20 lies inside it. XOR with 0xFF flips all eight
        // bits, which guarantees a changed value, and the table's checksum no longer matches.
        badTable[20] ^= 0xFF;
        File.WriteAllBytes(_engine.PathOf("table.bundle"), badTable);
        Assert.Null(AssetBundle.LoadFromFile(_engine.PathOf("table.bundle")));
        Assert.True(_engine.Log.HasError("checksum"));

        Assert.Null(AssetBundle.LoadFromFile(_engine.PathOf("nothing-here.bundle")));
        Assert.True(_engine.Log.HasError("does not exist"));

        // A flipped byte in the last entry's data (the template): the bundle opens, that asset fails its checksum, the others load.
        var badEntry = (byte[])bytes.Clone();
        badEntry[^1] ^= 0xFF;
        File.WriteAllBytes(_engine.PathOf("entry.bundle"), badEntry);
        var bundle = AssetBundle.LoadFromFile(_engine.PathOf("entry.bundle"))!;
        // The entry's checksum is tested when the asset is loaded, not when the bundle is opened,
        // so one bad entry leaves the rest usable.
        Assert.Null(bundle.LoadAsset("tower"));
        Assert.True(_engine.Log.HasError("fails its checksum"));
        Assert.Equal("hello notes", bundle.LoadAsset<TextAsset>("notes")!.Text);
    }

    /// <summary>
    /// Here the bundle itself is intact and the contents of its entries are wrong, so it opens and
    /// each fault shows up only when its entry is loaded.
    /// </summary>
    [Fact]
    public void BadDocumentsInsideABundleAreReportedAndGiveNone()
    {
        var w = new AssetBundleWriter("bad");
        w.Add("broken.prefab", AssetTypes.Template, Encoding.UTF8.GetBytes("{ not json"));
        w.Add("untyped.asset", AssetTypes.Record, Encoding.UTF8.GetBytes("""{"size": 1}"""));
        w.Add("unknown.thing", "hologram", [1, 2, 3]);
        // The component's field asks for "loop", the very template being read.
        w.Add("loop.prefab", AssetTypes.Template, Encoding.UTF8.GetBytes("""{"root": {"name": "L", "components": [{"type": "Assets.Tests.Marker, Assets.Tests", "fields": {"Anything": {"$asset": "loop"}}}]}}"""));
        w.Write(_engine.PathOf("bad.bundle"));
        var bundle = AssetBundle.LoadFromFile(_engine.PathOf("bad.bundle"))!;
        Assert.Null(bundle.LoadAsset("broken"));
        Assert.True(_engine.Log.HasError("not valid JSON"));
        Assert.Null(bundle.LoadAsset("untyped"));
        Assert.True(_engine.Log.HasError("names no \"$type\""));
        // The entry that failed without a type loads once the caller names the class, because
        // "$type" is then not needed.
        Assert.Equal(1, bundle.LoadAsset<SampleConfig>("untyped")!.Size);
        Assert.Null(bundle.LoadAsset("unknown"));
        Assert.True(_engine.Log.HasError("no codec reads 'hologram'"));
        // A reference back to itself resolves to none instead of recursing.
        var loop = bundle.LoadAsset<Template>("loop")!;
        Assert.Null(loop.Root.GetComponent<Marker>()!.Anything);
        Assert.True(_engine.Log.HasError("refers to itself"));
    }

    // A one-entry bundle whose LZ4 entry states another decompressed size: the table is patched and its checksum
    // made right again, so only the size is wrong.
    private string WriteWithStatedSize(uint statedSize)
    {
        var w = new AssetBundleWriter("tiny");
        w.Add("a.bytes", AssetTypes.Bytes, new byte[4096]);
        var path = _engine.PathOf($"size-{statedSize:X}.bundle");
        w.Write(path);
        var bytes = File.ReadAllBytes(path);
        // The header gives the table's length at byte 8 and its checksum at byte 12, and the table
        // follows at byte 16. The span is a view of the array, so writing through it changes the
        // bytes saved below.
        var table = bytes.AsSpan(16, (int)BitConverter.ToUInt32(bytes, 8));
        // Skips a text stored as a two-byte length and its bytes, then eight bytes more. A
        // four-byte text such as "tiny" gives 2 + 4 + 4 + 4 = 14.
        var pos = 2 + BitConverter.ToUInt16(table) + 4 + 4;
        // This line and the next each skip one more length-prefixed text, and the fixed step of 12
        // bytes then leads to the stated size.
        pos += 2 + BitConverter.ToUInt16(table[pos..]);
        pos += 2 + BitConverter.ToUInt16(table[pos..]);
        pos += 8 + 4;
        // Stops the helper if the walk landed in the wrong place, for instance after a change of
        // the table layout, before anything is overwritten.
        Assert.Equal(1, table[pos + 4]);
        BitConverter.TryWriteBytes(table[pos..], statedSize);
        // Has to follow the patch, since the checksum covers the patched table. Otherwise the
        // bundle would be refused for its checksum and the size check would go untested.
        BitConverter.TryWriteBytes(bytes.AsSpan(12), Crc32.Compute(table));
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>
    /// The real data is 4096 bytes. The stated sizes range from 819,200 (4096 times 200) to
    /// 2,147,483,647, the largest signed 32-bit value, and each must be refused when the bundle is
    /// opened.
    /// </summary>
    [Theory]
    [InlineData(0x7FFFFFFFu)]
    [InlineData(0x7FFF0000u)]
    [InlineData(0x20000000u)]
    [InlineData(4096u * 200)]
    public void AnLz4EntryLargerThanItsBytesCanExpandToIsRefusedBeforeAnythingIsAllocated(uint statedSize)
    {
        var path = WriteWithStatedSize(statedSize);
        Assert.Null(AssetBundle.LoadFromFile(path));
        Assert.True(_engine.Log.HasError("is damaged"), string.Join("\n", _engine.Log.Errors));
        var request = AssetBundle.LoadFromFileAsync(path);
        // Steps frames until the request ends by itself, where reading its bundle straight away
        // would force it to finish.
        _engine.FramesUntil(() => request.IsDone);
        Assert.Null(request.Bundle);
        Assert.Empty(AssetBundle.LoadedBundles);
    }

    [Fact]
    public void AnLz4EntryOfAWrongButPossibleSizeFailsItsLoadWithAnError()
    {
        // One byte more than the real 4096: believable enough for the bundle to open, so the
        // mismatch comes out only when the entry is decompressed.
        var bundle = AssetBundle.LoadFromFile(WriteWithStatedSize(4097))!;
        var request = bundle.LoadAssetAsync<TextAsset>("a");
        _engine.FramesUntil(() => request.IsDone);
        Assert.Null(request.Asset);
        // The failure is kept on the request itself, so a caller can read the reason without the
        // log.
        Assert.Contains("does not decompress to its 4097 bytes", request.Error);
    }

    // Whatever a worker's read throws, out of memory included, the request completes with an error: a routine
    // waiting on it must not wait for ever.
    [Theory]
    [InlineData(typeof(OutOfMemoryException))]
    [InlineData(typeof(InvalidOperationException))]
    [InlineData(typeof(InvalidDataException))]
    public void AFailedAsynchronousReadCompletesItsRequestWithAnError(Type thrown)
    {
        var bundle = AssetBundle.LoadFromFile(WriteMain())!;
        // Each listed type has a constructor that takes a message, which this call relies on.
        var failure = (Exception)Activator.CreateInstance(thrown, "the read went wrong")!;
        // Built by hand around a task that has already failed, so the outcome doesn't depend on a
        // real read or on timing.
        var request = new AssetBundleRequest(bundle, "notes", typeof(TextAsset), 0, Task.FromException<byte[]>(failure));
        var completed = false;
        // Has to be attached before Asset is read, because that read completes the request.
        request.Completed += _ => completed = true;

        Assert.Null(request.Asset);
        Assert.True(request.IsDone && completed);
        Assert.Contains("the read went wrong", request.Error);
        Assert.True(_engine.Log.HasError("couldn't be read"));
    }

    [Fact]
    public void Crc32MatchesTheStandardCheckValue()
    {
        // 0xCBF43926 is the published CRC-32 check value for the ASCII digits 1 to 9.
        Assert.Equal(0xCBF43926u, Crc32.Compute("123456789"u8));
        var data = Enumerable.Range(0, 1000).Select(i => (byte)(i * 7)).ToArray();
        // A checksum continued over the remaining 667 bytes must equal the one taken over all 1000
        // at once, so data can be summed in pieces.
        Assert.Equal(Crc32.Compute(data), Crc32.Append(Crc32.Compute(data.AsSpan(0, 333)), data.AsSpan(333)));
    }
}
