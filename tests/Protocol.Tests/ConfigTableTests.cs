/*
 * Tests the language table as it is loaded, looked up by key and tag, and replaced while in use.
 * ConfManager holds the current snapshot; the visitor loads into it and serves lookups from views
 * that combine foundation rows, tag rows and patches. LockUpdate lets a callback load into a copy,
 * swaps that copy in and then runs the external loaders the callback named. Because this state is
 * static, it is reset before and after each test.
 */
using gen.conf;
using gen.conf.conf_loader;
using gen.rawdata;
using Google.Protobuf;

namespace Protocol.Tests;

[Collection(ProtocolStatics.Name)]
public sealed class ConfigTableTests : IDisposable
{
    private const string Foundation = ConfManager.TagFoundation;

    public ConfigTableTests() => ProtocolEngine.ResetStatics();

    public void Dispose() => ProtocolEngine.ResetStatics();

    private static DefaultLanguageConfig Row(string id, string text) => new() { Id = id, Lang = text };

    private static DefaultLanguageConfigMapABValue Rows(params (string Key, string Text)[] rows)
    {
        var value = new DefaultLanguageConfigMapABValue();
        foreach (var (key, text) in rows)
            value.DefaultLanguageConfigMap[key] = Row(key, text);
        return value;
    }

    // Foundation: a, b; tag "y": its own a; tag "p": only a patch with b.
    private static byte[] Table()
    {
        // Keys go in as b, then a, so the sorted-key assertions cannot pass on insertion order.
        var conf = new DefaultLanguageConfigConf { MD5 = "m" };
        conf.DefaultLanguageConfigMap["b"] = Row("b", "B");
        conf.DefaultLanguageConfigMap["a"] = Row("a", "A");
        conf.DefaultLanguageConfigMapAB["y"] = Rows(("a", "yA"), ("c", "yC"));
        conf.DefaultLanguageConfigMapABPatch["p"] = Rows(("b", "pB"));
        conf.DefaultLanguageConfigMapABPatch["y"] = Rows(("c", "pC"));
        return conf.ToByteArray();
    }

    private static void LoadLikeTheLauncher(byte[] bytes)
    {
        // Loading merges into the container already stored, so a fresh one must be put in place
        // first to start from an empty table.
        ConfManager.GetCurrent().DefaultLanguageConfigMap = new DefaultLanguageConfigConf();
        DefaultLanguageConfigVisitor.LoadFromStream(new CodedInputStream(bytes));
    }

    [Fact]
    public void Views_follow_tags_fallbacks_and_patches()
    {
        LoadLikeTheLauncher(Table());

        Assert.Equal("A", DefaultLanguageConfigVisitor.Get("a", "")!.Lang);
        Assert.Equal("A", DefaultLanguageConfigVisitor.Get("a", Foundation)!.Lang);
        Assert.Null(DefaultLanguageConfigVisitor.Get("missing", ""));
        // A tag with its own rows sees only those, after the patch overlay: foundation over its own, patch over both.
        Assert.Equal("A", DefaultLanguageConfigVisitor.Get("a", "y")!.Lang);
        // The view of y starts as a = yA, c = yC. The foundation is laid over it, giving a = A and
        // b = B, and the patch last, giving c = pC.
        Assert.Equal("pC", DefaultLanguageConfigVisitor.Get("c", "y")!.Lang);
        // A patch-only tag becomes a tag of its own.
        Assert.Equal(["y", "p"], DefaultLanguageConfigVisitor.ABList());
        Assert.Equal("pB", DefaultLanguageConfigVisitor.Get("b", "p")!.Lang);
        // The patch supplies b alone; a comes from the foundation.
        Assert.Equal(["a", "b"], DefaultLanguageConfigVisitor.SortedKeys("p"));
        // An unknown tag falls back through the common list to the foundation.
        Assert.Equal("B", DefaultLanguageConfigVisitor.Get("b", "zzz")!.Lang);

        // A fallback list is searched for a tag that exists: nope is passed over and y serves the
        // lookup.
        DefaultLanguageConfigVisitor.SetABFallback("x", ["nope", "y"]);
        Assert.Equal("pC", DefaultLanguageConfigVisitor.Get("c", "x")!.Lang);
        DefaultLanguageConfigVisitor.SetABFallback("x", ["nope"]);
        // A list that names no existing tag gives an empty view, not the foundation. Clearing the
        // list below brings the foundation back.
        Assert.Equal(0, DefaultLanguageConfigVisitor.GetCount("x"));
        DefaultLanguageConfigVisitor.SetABFallback("x", []);
        Assert.Equal("B", DefaultLanguageConfigVisitor.Get("b", "x")!.Lang);

        // From here the empty tag reads as y, which also shows that y's view holds the
        // foundation's b.
        ConfManager.SetABDefault("y");
        Assert.Equal("pC", DefaultLanguageConfigVisitor.Get("c", "")!.Lang);
        Assert.Equal(["a", "b", "c"], DefaultLanguageConfigVisitor.SortedKeys(""));
    }

    /// <summary>
    /// A second load overwrites rows by key and keeps the others: a becomes 2 while b stays 1.
    /// </summary>
    [Fact]
    public void Loads_merge_unless_a_fresh_container_is_stored_and_an_empty_file_is_an_empty_table()
    {
        var first = new DefaultLanguageConfigConf();
        first.DefaultLanguageConfigMap["a"] = Row("a", "1");
        first.DefaultLanguageConfigMap["b"] = Row("b", "1");
        var second = new DefaultLanguageConfigConf();
        second.DefaultLanguageConfigMap["a"] = Row("a", "2");
        LoadLikeTheLauncher(first.ToByteArray());
        DefaultLanguageConfigVisitor.LoadFromStream(new CodedInputStream(second.ToByteArray()));
        Assert.Equal(("2", "1"), (DefaultLanguageConfigVisitor.Get("a", "")!.Lang, DefaultLanguageConfigVisitor.Get("b", "")!.Lang));

        LoadLikeTheLauncher([]);
        Assert.Equal(0, DefaultLanguageConfigVisitor.GetCount(""));
        Assert.Empty(DefaultLanguageConfigVisitor.SortedKeys(""));
        Assert.Empty(DefaultLanguageConfigVisitor.ABList());
    }

    /// <summary>
    /// The callback answers null twice and a table the third time. A failed load is not remembered,
    /// so the next lookup asks again; once loaded, the fourth lookup does not ask, and the count
    /// stays at 3.
    /// </summary>
    [Fact]
    public void A_lazy_loader_that_has_nothing_fails_every_lookup_until_a_load_succeeds()
    {
        var asked = 0;
        DefaultLanguageConfigVisitor.RegisterLazyLoaderCallback(name =>
        {
            asked++;
            Assert.Equal("DefaultLanguageConfigConf", name);
            return asked < 3 ? null : new CodedInputStream(Table());
        });
        Assert.Equal("lazy load error", Assert.Throws<InvalidOperationException>(() => DefaultLanguageConfigVisitor.Get("a", "")).Message);
        Assert.Throws<InvalidOperationException>(() => DefaultLanguageConfigVisitor.Keys(""));
        Assert.Equal("A", DefaultLanguageConfigVisitor.Get("a", "")!.Lang);
        Assert.Equal("B", DefaultLanguageConfigVisitor.Get("b", "")!.Lang);
        Assert.Equal(3, asked);
    }

    /// <summary>
    /// Readers keep the old snapshot until the callback has finished, and whoever still holds that
    /// snapshot never sees the new rows.
    /// </summary>
    [Fact]
    public void An_update_swaps_a_copy_in_and_runs_each_named_loader_once()
    {
        LoadLikeTheLauncher(Table());
        var before = ConfManager.GetCurrent();
        var loader = new CountingLoader();
        ConfManager.AddExternalLoader("one", loader);
        ConfManager.AddExternalLoader("two", loader);
        var ctx = new Dictionary<string, object>();
        var next = new DefaultLanguageConfigConf();
        next.DefaultLanguageConfigMap["a"] = Row("a", "new");

        var result = ConfManager.LockUpdate(ctx, c =>
        {
            // The loader finds the copy through the context, so the lookup on the next line still
            // reads A.
            ConfManager.Loaders["DefaultLanguageConfigConf"](c, "DefaultLanguageConfigConf", new CodedInputStream(next.ToByteArray()));
            Assert.Equal("A", DefaultLanguageConfigVisitor.Get("a", "")!.Lang);
            return ["one", "two", "unknown"];
        });

        Assert.Null(result);
        Assert.NotSame(before, ConfManager.GetCurrent());
        Assert.Equal("A", before.DefaultLanguageConfigMap.DefaultLanguageConfigMap["a"].Lang);
        Assert.Equal("new", DefaultLanguageConfigVisitor.Get("a", "")!.Lang);
        // The names one and two lead to the same loader object, which must be locked, loaded and
        // unlocked once. The unknown name is ignored.
        Assert.Equal((1, 1, 1), (loader.Locks, loader.Loads, loader.Unlocks));

        // The same context works on the same snapshot again instead of a fresh copy.
        var current = ConfManager.GetCurrent();
        ConfManager.LockUpdate(ctx, _ => null);
        Assert.Same(current, ConfManager.GetCurrent());
        // Load needs the snapshot that LockUpdate stores in the context; an empty context is an
        // error that names the key.
        Assert.Equal("lost updating conf pointer from context with key: k",
            Assert.Throws<InvalidOperationException>(() => DefaultLanguageConfigVisitor.Load(new Dictionary<string, object>(), "k", new CodedInputStream([]))).Message);
    }

    [Fact]
    public void A_failing_loader_leaves_no_loader_locked_and_an_update_error_changes_nothing()
    {
        var good = new CountingLoader();
        var bad = new CountingLoader { FailLoad = true };
        ConfManager.AddExternalLoader("bad", bad);
        ConfManager.AddExternalLoader("good", good);
        Assert.Throws<InvalidDataException>(() => ConfManager.LockUpdate(new Dictionary<string, object>(), _ => ["bad", "good"]));
        // Whichever loader fails, each lock taken must be matched by one unlock, or the next
        // update could block.
        Assert.Equal((1, 1), (bad.Locks, bad.Unlocks));
        Assert.Equal((1, 1), (good.Locks, good.Unlocks));

        var current = ConfManager.GetCurrent();
        // The exception from the callback reaches the caller, and the copy is dropped without
        // being swapped in.
        Assert.Throws<InvalidOperationException>(() => ConfManager.LockUpdate(new Dictionary<string, object>(), _ => throw new InvalidOperationException("update failed")));
        Assert.Same(current, ConfManager.GetCurrent());
    }

    /// <summary>
    /// Counts calls instead of loading. Loads is raised before the failure is thrown, so a failed
    /// attempt counts as well.
    /// </summary>
    private sealed class CountingLoader : IExternalLoader
    {
        public bool FailLoad;
        public int Locks;
        public int Loads;
        public int Unlocks;

        public void LoadLockLess()
        {
            Loads++;
            if (FailLoad)
                throw new InvalidDataException("loader failed");
        }

        public void Lock() => Locks++;

        public void Unlock() => Unlocks++;
    }
}
