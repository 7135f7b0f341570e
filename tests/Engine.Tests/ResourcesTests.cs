/*
 * Checks loading of text, data and template resources by path from the package's Resources folder,
 * and what happens when a path or a file is bad. Put writes the files a test needs, Start then
 * brings the engine up, and Resources.Load is asked for a type and a path without extension.
 * Failed loads give null, and broken data is logged as well.
 */
using Engine;

namespace Engine.Tests;

[Collection(EngineCollection.Name)]
public sealed class ResourcesTests
{
    /// <summary>
    /// The initial values matter: a field the file doesn't mention must keep them, as GCInterval
    /// does below.
    /// </summary>
    public sealed class AppSetting : DataAsset
    {
        public int GCInterval = 10;
        public string Channel = "default";
    }

    /// <summary>
    /// Creates the folders on the way, so a nested path such as Configs/Settings needs no setup.
    /// </summary>
    private static void Put(TestEngine engine, string relative, string content)
    {
        var path = Path.Combine(engine.PackageRoot, "Resources", relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, content);
    }

    [Fact]
    public void TextDataAndTemplateResourcesLoadByPathWithoutExtension()
    {
        using var engine = new TestEngine();
        Put(engine, "log4net.xml", "<log4net/>");
        // Starts with a byte order mark, which must not show up in the text. The load below also
        // spells the path in lower case, so lookup may not depend on case, even where the file
        // system does.
        Put(engine, "Configs/Settings/BuildInLanguageMap.txt", "\uFEFF中文=zh");
        // Both parts of the .asset.json ending are dropped from the path. The unknown field must
        // be passed over and not spoil the rest.
        Put(engine, "AppSetting.asset.json", "{\"Channel\":\"cn\",\"Unknown\":1}");
        Put(engine, "UI/SimpleDialog.template.json", "{\"root\":{\"name\":\"SimpleDialog\",\"children\":[{\"name\":\"Title\"}]}}");
        engine.Loop.Start();

        Assert.Equal("<log4net/>", Resources.Load<TextAsset>("log4net")!.Text);
        Assert.Equal("中文=zh", Resources.Load<TextAsset>("configs/settings/buildinlanguagemap")!.Text);
        var setting = Resources.Load<AppSetting>("AppSetting")!;
        Assert.Equal("cn", setting.Channel);
        Assert.Equal(10, setting.GCInterval);
        var template = Resources.Load<Template>("UI/SimpleDialog")!;
        var dialog = EngineObject.Instantiate(template);
        Assert.Equal("SimpleDialog(Clone)", dialog.Name);
        Assert.NotNull(dialog.Transform.Find("Title"));
        // A second load gives the same object, so the instance made from the template must be a
        // copy and not the template itself.
        Assert.Same(template, Resources.Load<Template>("UI/SimpleDialog"));
    }

    /// <summary>
    /// A path with no file, one that climbs out of the folder and an absolute one must look the
    /// same to the caller: null and no exception.
    /// </summary>
    [Theory]
    [InlineData("Missing/Thing")]
    [InlineData("../outside")]
    [InlineData("/etc/passwd")]
    public void MissingOrEscapingPathsGiveNone(string path)
    {
        using var engine = new TestEngine();
        File.WriteAllText(Path.Combine(engine.Root, "outside.txt"), "secret");
        engine.Loop.Start();
        Assert.Null(Resources.Load<TextAsset>(path));
    }

    [Fact]
    public void BrokenDataAssetIsReportedNotThrown()
    {
        using var engine = new TestEngine();
        Put(engine, "AppSetting.asset.json", "{ broken");
        engine.Loop.Start();
        Assert.Null(Resources.Load<AppSetting>("AppSetting"));
        // Null alone could also mean that there is no such file; the log entry is what tells a
        // broken one apart.
        Assert.True(engine.Log.Has(LogType.Error, "could not be read"));
    }
}
