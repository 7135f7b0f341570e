/*
 * Tests the updater's handling of optional packs without a server. The constructor writes a
 * configuration into the engine's package folder and then adds the updater component, and each
 * test feeds it a pack list directly or through a file. Bundles count as downloaded once files for
 * them lie in the writable root, so tests create small files there instead of downloading. The
 * last two tests cover where the list is loaded from.
 */
using System.Text;
using Engine;
using Quillmoor.AppUpdaterLib.Runtime;

namespace Client.Tests;

/// <summary>Optional content packs: the list file, the exists check, the partial download's filter and its completion.</summary>
public sealed class UpdateDlcTests : IDisposable
{
    /// <summary>
    /// Both packs share dlc/field, so four bundle entries give three distinct remote names.
    /// </summary>
    private const string List = """{"DLCList":[{"DLCName":"farm","ABList":["dlc/barn","dlc/field"]},{"DLCName":"pier","ABList":["dlc/field","dlc/boat"]}]}""";

    private readonly UpdateTestEngine m_engine = new();
    private readonly SHPAppUpdaterManager m_updater;

    public UpdateDlcTests()
    {
        WriteConfig(remoteRoot: "");
        m_updater = new SceneObject("AppStart").AddComponent<SHPAppUpdaterManager>();
    }

    public void Dispose() => m_engine.Dispose();

    /// <summary>
    /// Both addresses point to port 1 on loopback, so these tests do not depend on a running
    /// server; only the remote root differs between them.
    /// </summary>
    private void WriteConfig(string remoteRoot) =>
        File.WriteAllText(Path.Combine(m_engine.Root, "package", "Resources", "appupdater.json"),
            $$"""{"cdnUrl":"http://127.0.0.1:1/cdn","ossUrl":"http://127.0.0.1:1/oss","channel":"dev","remoteRoot":"{{remoteRoot}}","localDataRoot":"","environment":"dev"}""");

    /// <summary>
    /// Puts a three-byte file where the bundle would be stored. That satisfies the exists check,
    /// which therefore does not depend on real bundle content.
    /// </summary>
    private static void WriteBundle(string bundle)
    {
        var path = AssetsFileSystem.GetWritePath(bundle + ".x", true)!;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, [1, 2, 3]);
    }

    [Fact]
    public void The_list_names_every_remote_bundle_once()
    {
        m_updater.DLCFileLoaded(Encoding.UTF8.GetBytes(List));
        Assert.Equal(["resource/dlc/barn.x", "resource/dlc/field.x", "resource/dlc/boat.x"], m_updater.AllDLCRemoteName.Keys);
        Assert.Equal(["dlc/barn", "dlc/field"], m_updater.LocalDLCManifest!.Find("farm")!.ABList);
    }

    /// <summary>
    /// An empty file, bytes that are not valid UTF-8 and broken JSON; none of them may throw or
    /// replace the two packs loaded before.
    /// </summary>
    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 0xFF, 0xFE, 0x7B })]
    [InlineData(new byte[] { (byte)'{', (byte)'x' })]
    public void A_bad_list_is_logged_and_the_loaded_one_stays(byte[] bytes)
    {
        m_updater.DLCFileLoaded(Encoding.UTF8.GetBytes(List));
        m_updater.DLCFileLoaded(bytes);
        Assert.Equal(2, m_updater.LocalDLCManifest!.DLCList.Length);
    }

    [Fact]
    public void A_pack_exists_only_when_listed_and_all_its_bundles_are_in_the_writable_root()
    {
        Assert.False(m_updater.CheckDLCExists("farm"));
        m_updater.DLCFileLoaded(Encoding.UTF8.GetBytes(List));
        Assert.False(m_updater.CheckDLCExists("farm"));
        Assert.False(m_updater.CheckDLCExists("unknown"));
        WriteBundle("dlc/barn");
        // One of farm's two bundles is present, which is not enough.
        Assert.False(m_updater.CheckDLCExists("farm"));
        WriteBundle("dlc/field");
        Assert.True(m_updater.CheckDLCExists("farm"));
        // The shared dlc/field is there, but pier also needs dlc/boat.
        Assert.False(m_updater.CheckDLCExists("pier"));
    }

    [Fact]
    public void A_pack_that_is_there_completes_at_once_without_the_updater()
    {
        m_updater.DLCFileLoaded(Encoding.UTF8.GetBytes(List));
        WriteBundle("dlc/barn");
        WriteBundle("dlc/field");
        int done = 0, failed = 0;

        // The updater is not initialised: starting a download would throw.
        m_updater.StartDownloadDLCRes("farm", () => done++, _ => failed++);

        Assert.Equal((1, 0), (done, failed));
        // No completion handler was left behind, so a later update cannot call back for this pack.
        Assert.Null(m_updater.OnUpdateCompleteAction);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_unknown_pack_or_a_missing_list_fails_instead_of_succeeding(bool loadList)
    {
        if (loadList)
            m_updater.DLCFileLoaded(Encoding.UTF8.GetBytes(List));
        int done = 0;
        var reasons = new List<string>();
        m_updater.StartDownloadDLCRes("unknown", () => done++, reasons.Add);
        Assert.Equal(0, done);
        // Single also proves that the failure callback ran only once; the reason tells a missing
        // list from a name the list lacks.
        Assert.Contains(loadList ? "no pack" : "no DLC list", Assert.Single(reasons), StringComparison.Ordinal);
    }

    [Fact]
    public void The_filter_lets_each_listed_bundle_through_once_and_skips_the_rest()
    {
        m_updater.CurrentDownloadDLCABList["resource/dlc/barn.x"] = 0;
        var barn = "resource/dlc/barn.x#3#0a1b";
        // The filter takes its argument by reference, so the repeat gets its own variable and does
        // not depend on what the first call leaves in barn.
        var again = barn;
        var other = "resource/dlc/boat.x#3#0a1b";

        // False means download and true means skip. The part before the first # is looked up, and
        // a hit removes the entry, so the same name is skipped the second time and the list ends
        // empty.
        Assert.False(m_updater.FileDownloadFilter(ref barn));
        Assert.True(m_updater.FileDownloadFilter(ref again));
        Assert.True(m_updater.FileDownloadFilter(ref other));
        Assert.Empty(m_updater.CurrentDownloadDLCABList);
    }

    [Fact]
    public void Remote_names_follow_the_remote_root_as_the_updater_names_files()
    {
        // The constructor has already set up an empty remote root, so the statics are reset before
        // the new configuration is written. The name then becomes root, resource/, bundle and .x.
        UpdateTestEngine.ResetStatics();
        WriteConfig(remoteRoot: "live");
        Assert.Equal("live/resource/dlc/barn.x", SHPAppUpdaterManager.DLCRemoteName("dlc/barn"));
    }

    [Fact]
    public void The_writable_list_is_read_first()
    {
        var path = AssetsFileSystem.GetWritePath(DLCManifest.FileName)!;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, List);
        var routine = m_updater.LoadDLCManifest();
        // Stepping the routine by hand ignores what it yields, so this passes only if the writable
        // file is read without waiting for engine frames.
        while (routine.MoveNext())
        {
        }
        Assert.Equal(2, m_updater.LocalDLCManifest!.DLCList.Length);
    }

    [Fact]
    public void The_package_list_is_fetched_when_the_writable_root_has_none()
    {
        File.WriteAllText(Path.Combine(m_engine.Root, "package", DLCManifest.FileName), List);
        m_updater.StartRoutine(m_updater.LoadDLCManifest());
        // The fetch needs both engine frames and real time, hence the short sleep. The pattern
        // also holds for null, so the loop goes on while no list is loaded, for at most 200
        // frames.
        for (var i = 0; i < 200 && m_updater.LocalDLCManifest?.DLCList.Length is not 2; i++)
        {
            m_engine.Frame();
            Thread.Sleep(2);
        }
        Assert.Equal(2, m_updater.LocalDLCManifest!.DLCList.Length);
    }
}
