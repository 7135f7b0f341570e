/*
 * Checks that stored preferences outlive an engine, that damaged files are set aside and that
 * clearing works. Preferences is static, so a restart is played by disposing one TestEngine and
 * building another on the same data folder. The tests write files or values around Loop.Start and
 * judge by what the getters, the log and the folder show afterwards.
 */
using Engine;

namespace Engine.Tests;

[Collection(EngineCollection.Name)]
public sealed class PreferencesTests
{
    [Fact]
    public void ValuesSurviveARestartOfTheRuntime()
    {
        // The folder is chosen here and not by TestEngine, as both engines must share it; the test
        // deletes it at the end.
        var data = Path.Combine(Path.GetTempPath(), "engine-tests", Guid.NewGuid().ToString("N"));
        using (var first = new TestEngine(dataPath: data))
        {
            first.Loop.Start();
            Preferences.SetInt("k1", 42);
            Preferences.SetFloat("volume", 0.75f);
            Preferences.SetString("qm-language", "中文");
            Preferences.SetString("gone", "x");
            Preferences.DeleteKey("gone");
            // Save is never called in this test: quitting and disposing the first engine must be
            // enough to write the values.
            first.Loop.RequestQuit();
            first.Frame();
        }
        using (var second = new TestEngine(dataPath: data))
        {
            second.Loop.Start();
            Assert.Equal(42, Preferences.GetInt("k1"));
            Assert.Equal(0.75f, Preferences.GetFloat("volume"));
            Assert.Equal("中文", Preferences.GetString("qm-language"));
            Assert.False(Preferences.HasKey("gone"));
            // A value read as another type gives the default, as stored types are kept.
            Assert.Equal(7, Preferences.GetInt("qm-language", 7));
            // A leftover temporary file would mean that a write was not carried through to the
            // real file.
            Assert.False(File.Exists(Preferences.FilePath + ".tmp"));
        }
        Directory.Delete(data, recursive: true);
    }

    /// <summary>
    /// The rows go from broken syntax to valid JSON of the wrong shape: an array at the top, a
    /// repeated key, then values that don't suit their type, such as a fraction or a number too
    /// large for an int.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    // A bit flip in a key can make two keys equal.
    [InlineData("{\"k1\": {\"int\": 1}, \"k1\": {\"int\": 2}}")]
    [InlineData("{\"k1\": {\"int\": \"seven\"}}")]
    [InlineData("{\"k1\": {\"int\": 1.5}}")]
    [InlineData("{\"k1\": {\"int\": 99999999999999999999999}}")]
    [InlineData("{\"k1\": {\"string\": 3}}")]
    [InlineData("{\"k1\": {\"float\": true}}")]
    public void UnreadableFileIsKeptAsideAndReported(string text)
    {
        using var engine = new TestEngine();
        Directory.CreateDirectory(engine.DataPath);
        // The file has to be in place before Start, so that the engine finds it as if left by an
        // earlier run.
        File.WriteAllText(Path.Combine(engine.DataPath, Preferences.FileName), text);
        engine.Loop.Start();
        // The engine must carry on with an empty store, so getters give their defaults.
        Assert.Equal(3, Preferences.GetInt("anything", 3));
        Assert.True(engine.Log.Has(LogType.Error, "could not be read"));
        Assert.Single(Directory.GetFiles(engine.DataPath, Preferences.FileName + ".corrupt-*"));
    }

    [Fact]
    public void DeleteAllThenSaveLeavesAnEmptyStore()
    {
        using var engine = new TestEngine();
        engine.Loop.Start();
        // The first Save puts the key in the file, so the second has something to clear. A
        // DeleteAll that only emptied memory would leave it there.
        Preferences.SetInt("a", 1);
        Preferences.Save();
        Preferences.DeleteAll();
        Preferences.Save();
        Preferences.Reset();
        Assert.False(Preferences.HasKey("a"));
    }
}
