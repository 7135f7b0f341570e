/*
 * Builds the language tables with LangTableStep, from the repository's real sources in two tests
 * and from a deliberately incomplete set in the third. BuildShipped finds the sources by climbing
 * from the test binaries to the repository root and returns the outputs keyed by relative path,
 * which the tests then parse or compare. The keys that need a text are scraped from the client's
 * C# sources, so a key added there without a text fails here.
 */
using System.Text;
using System.Text.RegularExpressions;
using ContentBuilder;
using gen.rawdata;

namespace Updater.Tests;

/// <summary>The shipped default-language tables built from content/lang, read back with the client's generated parser.</summary>
public sealed partial class LangTableContentTests : IDisposable
{
    private readonly string m_temp = Path.Combine(Path.GetTempPath(), "lang-table-tests", Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Only the test that writes its own sources creates the folder, and Directory.Delete throws on
    /// a missing one, hence the check.
    /// </summary>
    public void Dispose()
    {
        if (Directory.Exists(m_temp))
            Directory.Delete(m_temp, recursive: true);
    }

    /// <summary>
    /// Parent is null above the drive root, which ends the climb. The tests therefore have to run
    /// from a build output inside the checkout.
    /// </summary>
    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Quillmoor.slnx")))
                return dir.FullName;
        }
        throw new InvalidOperationException("The repository root was not found above " + AppContext.BaseDirectory);
    }

    private static Dictionary<string, byte[]> BuildShipped()
    {
        var errors = new List<string>();
        // Errors are asserted before the result is used, so a failed build shows its messages
        // instead of a null reference.
        var outputs = LangTableStep.Build(Path.Combine(RepoRoot(), "content", "lang"), errors);
        Assert.Empty(errors);
        return outputs!.ToDictionary(o => o.Relative, o => o.Bytes);
    }

    /// <summary>
    /// Matches a whole quoted literal: one or more alphanumeric pieces each ending in an
    /// underscore, then one of three case-sensitive endings. "Network_Anomaly_Label" yields the key
    /// without its quotes, while "Label" alone or a key assembled at run time is not found.
    /// </summary>
    [GeneratedRegex("\"((?:[A-Za-z0-9]+_)+(?:Label|lable|Tips))\"")]
    private static partial Regex TextKey();

    [Fact]
    public void EveryLanguageHasATextForEveryKeyTheLauncherShows()
    {
        var files = BuildShipped();
        var zh = DefaultLanguageConfigConf.Parser.ParseFrom(files["data/lang/zh_hans_cn/DefaultLanguageConfigConf.bytes"]);
        var en = DefaultLanguageConfigConf.Parser.ParseFrom(files["data/lang/en_us/DefaultLanguageConfigConf.bytes"]);

        // Generated sources under obj are skipped. The percent key is added by hand, so it is
        // checked whether or not the scan finds it.
        var shown = Directory.EnumerateFiles(Path.Combine(RepoRoot(), "src", "client"), "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains(Path.DirectorySeparatorChar + "obj" + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            .SelectMany(f => TextKey().Matches(File.ReadAllText(f)).Select(m => m.Groups[1].Value))
            .Append("General_Percent_Label")
            .Distinct()
            .ToList();
        // Guards against a scan that silently finds nothing, which would leave the loops below
        // almost nothing to check.
        Assert.Contains("Network_Anomaly_Label", shown);
        foreach (var table in new[] { zh, en })
        {
            foreach (var key in shown)
            {
                Assert.True(table.DefaultLanguageConfigMap.TryGetValue(key, out var row), "no text for " + key);
                Assert.Equal(key, row.Id);
                Assert.False(string.IsNullOrWhiteSpace(row.Lang), "an empty text for " + key);
            }
            Assert.Equal(32, table.MD5.Length);
        }
        Assert.Equal("确定", zh.DefaultLanguageConfigMap["Determine_Label"].Lang);
        Assert.Equal("OK", en.DefaultLanguageConfigMap["Determine_Label"].Lang);
        Assert.Equal("{0}%", en.DefaultLanguageConfigMap["General_Percent_Label"].Lang);
    }

    [Fact]
    public void TheFallbackIsTheFirstLanguageAndTheResourcesShipBeside()
    {
        var files = BuildShipped();

        Assert.Equal(files["data/lang/zh_hans_cn/DefaultLanguageConfigConf.bytes"], files["Resources/RawConfigs/DefaultLanguageConfigConf.bytes"]);
        Assert.Contains("\"BuildInLanguageMap\"", Encoding.UTF8.GetString(files["Resources/Configs/Settings/BuildInLanguageMap.json"]), StringComparison.Ordinal);
        Assert.Contains("\"url\"", Encoding.UTF8.GetString(files["Resources/Configs/release-global-login.json"]), StringComparison.Ordinal);
        // The same texts give the same bytes, so an unchanged build rewrites nothing.
        Assert.Equal(files["data/lang/en_us/DefaultLanguageConfigConf.bytes"], BuildShipped()["data/lang/en_us/DefaultLanguageConfigConf.bytes"]);
    }

    [Fact]
    public void ATextMissingInOneLanguageOrForAnUnlistedOneStopsTheBuild()
    {
        var lang = Path.Combine(m_temp, "content", LangTableStep.SourceFolder);
        Directory.CreateDirectory(lang);
        // English is listed first here. A_Label lacks the listed zh_hans_cn, and B_Label is
        // complete but carries the unlisted fr_fr, so one build must report both faults rather
        // than stop at the first.
        File.WriteAllText(Path.Combine(lang, LangTableStep.LanguageListFile),
            "{\"BuildInLanguageMap\":[{\"LangName\":\"English\",\"LangPath\":\"en_us\"},{\"LangName\":\"ChineseSimplified\",\"LangPath\":\"zh_hans_cn\"}]}");
        File.WriteAllText(Path.Combine(lang, LangTableStep.TextsFile),
            "{\"texts\":{\"A_Label\":{\"en_us\":\"a\"},\"B_Label\":{\"en_us\":\"b\",\"zh_hans_cn\":\"乙\",\"fr_fr\":\"b\"}}}");
        var errors = new List<string>();

        Assert.Null(LangTableStep.Build(lang, errors));
        Assert.Contains(errors, e => e.Contains("\"A_Label\" has no text for \"zh_hans_cn\"", StringComparison.Ordinal));
        Assert.Contains(errors, e => e.Contains("\"fr_fr\", which is not a shipped language", StringComparison.Ordinal));

        // Nothing reaches the package when the build fails.
        var package = Path.Combine(m_temp, "package");
        // Run takes the content folder, one level above what Build takes. The test never creates
        // the package folder, so its absence shows that Run did not either.
        Assert.False(LangTableStep.Run(Path.Combine(m_temp, "content"), package, quiet: true));
        Assert.False(Directory.Exists(package));
    }
}
