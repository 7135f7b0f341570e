using System.Text;
using Engine;
using gen.conf;
using gen.conf.conf_loader;
using gen.rawdata;
using Google.Protobuf;
using Quillmoor.AppUpdaterLib.Runtime;

namespace Client.Tests;

/// <summary>
/// A fresh engine loop for the default-language and gate-login tests, with its own package resources; puts the
/// statics these tests touch back on both ends and removes every file it placed in the shared updater roots.
/// </summary>
public sealed class LangGateTestEngine : ClientTestEngine
{
    private readonly List<(string Path, byte[]? Old)> m_placed = new();

    public LangGateTestEngine()
        : base("client-langgate-tests", ResetStatics, appVersion: "3.4.5")
    {
    }

    public bool Frame(double seconds = 0.02) => Step(seconds);

    /// <summary>Steps frames (with a little real time for worker threads) until <paramref name="done"/> holds.</summary>
    public bool FramesUntil(Func<bool> done, int maxFrames = 500) => StepUntil(done, maxFrames, 0.02, realMilliseconds: 5);

    /// <summary>Writes a built-in resource file of the package (path with extension, below "Resources/").</summary>
    public void WriteResource(string relative, byte[] bytes)
    {
        var path = Path.Combine(PackageRoot, "Resources", relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    public void WriteResource(string relative, string text) => WriteResource(relative, Encoding.UTF8.GetBytes(text));

    /// <summary>Writes the built-in language list: (LangName, LangPath, CultureLang, HelpShiftLangCode) per entry.</summary>
    public void WriteLanguageList(params (string Name, string Folder, string Culture, string HelpShift)[] entries)
    {
        var items = entries.Select(e =>
            $"{{\"LangName\":\"{e.Name}\",\"LangPath\":\"{e.Folder}\",\"LangShowName\":\"{e.Name}\",\"HelpShiftLangCode\":\"{e.HelpShift}\",\"CultureLang\":\"{e.Culture}\"}}");
        WriteResource(GameLanguageHelper.BuildInLanguageMapResource + ".json", "{\"BuildInLanguageMap\":[" + string.Join(",", items) + "]}");
    }

    /// <summary>Places a file in the updater's writable root (shared by the process), restored on dispose.</summary>
    public string PlaceWritable(string relative, byte[] bytes) => Place(AssetsFileSystem.GetWritePath(relative)!, bytes);

    /// <summary>Places a file in the updater's package root (shared by the process), restored on dispose.</summary>
    public string PlaceStreaming(string relative, byte[] bytes) => Place(AssetsFileSystem.GetStreamingAssetsPath(relative), bytes);

    public string Place(string path, byte[] bytes)
    {
        m_placed.Add((path, File.Exists(path) ? File.ReadAllBytes(path) : null));
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>A table of (key, text) rows in the shipped protobuf form.</summary>
    public static byte[] Table(params (string Key, string Text)[] rows)
    {
        var conf = new DefaultLanguageConfigConf();
        foreach (var (key, text) in rows)
            conf.DefaultLanguageConfigMap[key] = new DefaultLanguageConfig { Id = key, Lang = text };
        return conf.ToByteArray();
    }

    public static void ResetStatics()
    {
        GameConstants.ResetForTests();
        GameLanguageHelper.DeviceLanguageOverride = null;
        CultureLocalizeFormatter.ResetForTests();
        LocTextDefaultLang.instance = null;
        GameServerManager.ResetForTests();
        GameServerManager.CountryCodeForTGA = string.Empty;
        GameServerManager.CdnReleaseGlobalLoginUrlHook = null;
        ConfManager.GetCurrent().DefaultLanguageConfigMap = new DefaultLanguageConfigConf();
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            for (var i = m_placed.Count - 1; i >= 0; i--)
            {
                var (path, old) = m_placed[i];
                try
                {
                    if (old is null)
                        File.Delete(path);
                    else
                        File.WriteAllBytes(path, old);
                }
                catch (IOException)
                {
                }
            }
        }
        base.Dispose(disposing);
    }
}
