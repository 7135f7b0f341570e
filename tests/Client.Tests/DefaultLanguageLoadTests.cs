/*
 * Checks where the default language table is loaded from and what is left when no source works.
 * The constructor ships one language whose folder is unique to the test, makes the device ask for
 * it, and adds the loader to a scene object. Each loading test then places tables in the writable
 * root, the package or the built-in resources, starts a load with a counting callback and reads a
 * text back through the static lookup. A writable table completes inside the call, while the
 * package path needs frames to run.
 */
using System.Text;
using Engine;
using Quillmoor.AppUpdaterLib.Runtime;

namespace Client.Tests;

public sealed class DefaultLanguageLoadTests : IDisposable
{
    private readonly LangGateTestEngine m_engine = new();
    private readonly string m_folder = "t_" + Guid.NewGuid().ToString("N")[..8];
    private readonly GameInitLocManager m_loader;

    public DefaultLanguageLoadTests()
    {
        // The folder in this entry is the one TableRelative builds on, so the loader finds a
        // placed table only while the device language below matches the entry.
        m_engine.WriteLanguageList(("English", m_folder, "en-US", "en"));
        GameLanguageHelper.DeviceLanguageOverride = () => SystemLanguage.English;
        m_loader = new SceneObject("AppStart").AddComponent<GameInitLocManager>();
    }

    public void Dispose() => m_engine.Dispose();

    private string TableRelative => "data/lang/" + m_folder + "/DefaultLanguageConfigConf.bytes";

    private static byte[] TableWith(string text) => LangGateTestEngine.Table(("Where_Label", text));

    [Fact]
    public void TheTablePathIsTheWritableCopyWhenOneExistsElseThePackage()
    {
        var name = "lang/" + m_folder + "/DefaultLanguageConfigConf";
        var package = GameInitLocManager.GetTableLoadPath(name, out var readable, false, ".bytes");
        Assert.False(readable);
        Assert.Equal(AssetsFileSystem.GetStreamingAssetsPath(TableRelative), package);

        var written = m_engine.PlaceWritable(TableRelative, TableWith("w"));
        Assert.Equal(written, GameInitLocManager.GetTableLoadPath(name, out readable, false, ".bytes"));
        Assert.True(readable);

        // The lower-cased name is another file: the mixed-case one above does not count.
        var upper = "lang/" + m_folder.ToUpperInvariant() + "/DefaultLanguageConfigConf";
        // Passing true lower-cases the whole name, so the upper-cased folder comes back in lower
        // case, and so does the file name.
        Assert.EndsWith(TableRelative.ToLowerInvariant(), GameInitLocManager.GetTableLoadPath(upper, out readable, true, ".bytes"));
        Assert.False(readable);
    }

    [Fact]
    public void AWritableTableLoadsAndCompletesWithinTheCall()
    {
        m_engine.PlaceWritable(TableRelative, TableWith("from the writable root"));
        m_engine.PlaceStreaming(TableRelative, TableWith("from the package"));
        var completed = 0;

        // No frame runs between this call and the asserts, so a load that finished later would
        // fail here.
        m_loader.LoadDefaultLanguageConfig(() => completed++);

        Assert.Equal(1, completed);
        Assert.Equal("from the writable root", LocTextDefaultLang.TranslateDefalultText("Where_Label"));
    }

    [Fact]
    public void APackageTableLoadsAcrossFramesAndReplacesTheOldTable()
    {
        // Seeds the static table with a key the new one lacks; its lookup at the end gives the
        // bracketed key only if the load replaces the table and does not merge into it.
        Assert.True(DefaultLanguageTable.Parse(LangGateTestEngine.Table(("Old_Label", "old")), "old"));
        m_engine.PlaceStreaming(TableRelative, TableWith("from the package"));
        var completed = 0;

        m_loader.LoadDefaultLanguageConfig(() => completed++);
        Assert.Equal(0, completed);
        Assert.True(m_engine.FramesUntil(() => completed > 0));

        Assert.Equal(1, completed);
        Assert.Equal("from the package", LocTextDefaultLang.TranslateDefalultText("Where_Label"));
        Assert.Equal("[Old_Label]", LocTextDefaultLang.TranslateDefalultText("Old_Label"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AMissingOrBrokenPackageTableFallsBackToTheBuiltInOne(bool broken)
    {
        // The two cases fail at different steps: with false there is no package file to read, with
        // true the file is read but does not parse. Each has its own log text, checked at the end.
        if (broken)
            m_engine.PlaceStreaming(TableRelative, Encoding.ASCII.GetBytes("not a table at all"));
        m_engine.WriteResource(GameInitLocManager.FallbackResource + ".bytes", TableWith("built in"));
        var completed = 0;

        m_loader.LoadDefaultLanguageConfig(() => completed++);
        Assert.True(m_engine.FramesUntil(() => completed > 0));

        Assert.Equal(1, completed);
        Assert.Equal("built in", LocTextDefaultLang.TranslateDefalultText("Where_Label"));
        Assert.True(m_engine.Log.Has(broken ? "does not parse" : "Load config Error!"));
    }

    [Fact]
    public void WithNoTableAnywhereTheLoadStillCompletesAndTextsShowTheirKeys()
    {
        var completed = 0;

        m_loader.LoadDefaultLanguageConfig(() => completed++);
        Assert.True(m_engine.FramesUntil(() => completed > 0));
        // Extra frames after completion give a second callback the chance to show up in the count.
        for (var i = 0; i < 5; i++)
            m_engine.Frame();

        Assert.Equal(1, completed);
        Assert.Equal("[Where_Label]", LocTextDefaultLang.TranslateDefalultText("Where_Label"));
    }

    [Fact]
    public void TheModuleLoaderWithoutTheBundleManagerCompletesWithAnEmptyTable()
    {
        var loc = m_loader.SceneObject.AddComponent<LocTextDefaultLang>();
        Assert.Same(loc, LocTextDefaultLang.instance);
        // The second component is reported as a duplicate and does not take over the static
        // instance.
        var second = new SceneObject("Other").AddComponent<LocTextDefaultLang>();
        Assert.Same(loc, LocTextDefaultLang.instance);
        Assert.True(m_engine.Log.Has("Duplicate instance of LocTextDefaultLang"));
        var completed = 0;

        loc.LoadDefaultLanguageConfig(() => completed++);

        Assert.Equal(1, completed);
        Assert.Equal("[Where_Label]", LocTextDefaultLang.TranslateDefalultText("Where_Label"));
        // Destroying the registered component clears the instance, although the duplicate still
        // exists.
        EngineObject.DestroyImmediate(loc);
        Assert.Null(LocTextDefaultLang.instance);
        GC.KeepAlive(second);
    }
}
