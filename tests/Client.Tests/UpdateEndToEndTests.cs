/*
 * Runs the launcher's updater in a test engine against a published revision served by a real local
 * backend. Each test first calls StartBackend, which also installs the shipped package and the
 * key, then starts the update and steps frames until a condition holds or time runs out. Results
 * are read from the dialogs, the funnel events, the static client constants and the files in the
 * writable root. The gate's other answers, maintenance, forced update and ban, are chosen by
 * server arguments.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using Engine;
using Quillmoor.AppUpdaterLib.Runtime;

namespace Client.Tests;

/// <summary>
/// The launcher's update against the real backend on loopback: the DevServer's gate answers the version that
/// ContentBuilder published last, and its file server hands out the changed files.
/// </summary>
public sealed class UpdateEndToEndTests : IDisposable
{
    private readonly UpdateTestEngine m_engine = new();
    private UpdateBackend? m_backend;

    /// <summary>
    /// Valid only after StartBackend; each test calls it first because the server arguments differ.
    /// </summary>
    private UpdateBackend Backend => m_backend!;

    private void StartBackend(params string[] serverArgs)
    {
        // The patch size is spelled out because the server arguments follow it as a params array.
        m_backend = new UpdateBackend(m_engine.Root, 1_500_000, serverArgs);
        var package = Path.Combine(m_engine.Root, "package");
        // The published package becomes the content the client was shipped with, which the update
        // later compares with the newer revision.
        CopyTree(Path.Combine(Backend.Published, "package"), package);
        // The updater's built-in template comes with the test's build.
        File.Copy(Path.Combine(AppContext.BaseDirectory, "package", "Resources", "AppUpdater.template.json"),
            Path.Combine(package, "Resources", "AppUpdater.template.json"), overwrite: true);
        // Client and server must hold the same key, so it is taken from the server's own settings.
        GameCoreData.QMLPSSKV = Backend.PayloadKey;
        GameCoreData.QMLPSSKVI = RandomNumberGenerator.GetBytes(16);
        GameConstants.TestUserId = "42";
    }

    public void Dispose()
    {
        GameCoreData.Reset();
        m_engine.Dispose();
        // Still null when the backend could not be started, and then there is nothing to stop.
        m_backend?.Dispose();
    }

    /// <summary>
    /// Builds the launcher's objects, starts the update and steps frames until the condition holds.
    /// Running out of time does not throw, so callers must assert the outcome themselves.
    /// </summary>
    private (GameUpdaterManager Manager, SHPAppUpdaterManager? Updater) RunUpdate(Func<bool> until, Action? onDone = null, double seconds = 90)
    {
        var root = new SceneObject("AppStart");
        // The list holds two addresses separated by a comma: the real gate first, then port 1 on
        // loopback.
        root.AddComponent<GameServerManager>().WayMark = "127.0.0.1:" + Backend.GatePort + ",127.0.0.1:1";
        root.AddComponent<LoginManager>();
        var manager = root.AddComponent<GameUpdaterManager>();
        manager.InitPlexwire();
        manager.StartCheckAppUpdate(onDone ?? (static () => { }));
        var watch = Stopwatch.StartNew();
        while (!until() && watch.Elapsed < TimeSpan.FromSeconds(seconds))
        {
            m_engine.Frame();
            // Downloads and sockets run in real time, so the loop gives them a moment between
            // frames and is limited by a stopwatch instead of a frame count.
            Thread.Sleep(1);
        }
        // Extra frames after the condition give a late callback or dialog the chance to appear, so
        // that the checks for none mean something.
        for (var i = 0; i < 10; i++)
            m_engine.Frame();
        return (manager, SHPAppUpdaterManager.Instance);
    }

    private string Diagnostics() =>
        "dialogs: " + string.Join(" / ", m_engine.Dialogs.Select(d => d.Message)) + "\nfunnel: " + string.Join(", ", m_engine.Funnel) + "\n" + string.Join('\n', UpdateLogProvider.Lines) + "\n" + string.Join('\n', Backend.Output);

    [Fact]
    public void The_update_downloads_the_published_revision_and_calls_back_once()
    {
        StartBackend();
        var root = new SceneObject("AppStart");
        root.AddComponent<GameServerManager>().WayMark = "127.0.0.1:" + Backend.GatePort + ",127.0.0.1:1";
        var manager = root.AddComponent<GameUpdaterManager>();
        var progress = new List<AppUpdaterProgressData>();
        var initProgress = new List<(float, string)>();
        MainNotificationCenter.DownloadProgress += progress.Add;
        MainNotificationCenter.InitProgress += (p, key) => initProgress.Add((p, key));
        int done = 0, second = 0;

        manager.InitPlexwire();
        manager.StartCheckAppUpdate(() => done++);
        // A second start while the first is running must not start another update, and its
        // callback is never called: the counts end as 1 and 0.
        manager.StartCheckAppUpdate(() => second++);
        var watch = Stopwatch.StartNew();
        // A dialog means that the update has stopped, so the loop ends early and the assertion
        // below reports it with the diagnostics.
        while (done == 0 && m_engine.Dialogs.Count == 0 && watch.Elapsed < TimeSpan.FromSeconds(90))
        {
            m_engine.Frame();
            Thread.Sleep(1);
        }
        for (var i = 0; i < 10; i++)
            m_engine.Frame();

        Assert.True(m_engine.Dialogs.Count == 0, Diagnostics());
        Assert.Contains(Backend.Output, l => l.Contains("revision 2", StringComparison.Ordinal));
        Assert.Equal((1, 0), (done, second));
        Assert.NotEmpty(progress);
        Assert.Contains((5f, "Resource_Check_Label"), initProgress);
        Assert.Contains("event_inituser_check_resource", m_engine.Funnel);
        // The last two events are checked from the end, which fixes their order and shows that
        // nothing was reported after them.
        Assert.Equal("event_inituser_waymark_end", m_engine.Funnel[^2]);
        Assert.Equal("event_inituser_download_asset_time", m_engine.Funnel[^1]);

        // Every resource the latest revision changed is in the writable root with its published digest.
        var shipped = Backend.Manifest("package");
        // A resource counts as changed when the package lacks it or lists another value; since the
        // value holds size and digest, new content under an old name is found too.
        var changed = Backend.Manifest("cdn").Where(e => !shipped.TryGetValue(e.Key, out var old) || old != e.Value).ToList();
        Assert.NotEmpty(changed);
        foreach (var (name, value) in changed)
        {
            var path = AssetsFileSystem.GetWritePath(name)!;
            Assert.True(File.Exists(path), name + " was not downloaded");
            // The value has the form name#size#md5, so part 2 is the digest, compared in
            // lower-case hex.
            Assert.Equal(value.Split('#')[2], Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(path))));
        }

        // The server entry, version and channel of the finished update become the client's.
        Assert.Equal(("127.0.0.1", Backend.GatePort), (GameConstants.MainServerIp, GameConstants.ServerPort));
        Assert.Equal(("1.0.2", "dev"), (GameConstants.AppVersion, GameConstants.AppChannel));
        Assert.Equal("1.0.2", AppNetworkMetaConf.Metadata[AppNetworkMetaConf.KeyClientVer]);
        Assert.Equal("dev", AppNetworkMetaConf.VmsMetadata["Channel"]);
        Assert.False(SHPAppUpdaterManager.Instance!.IsAppUpdateFlag);
    }

    [Fact]
    public void Maintenance_606_hands_its_notice_address_to_the_login_manager_and_stops()
    {
        StartBackend("--gate-maintenance");
        var done = 0;
        // While no updater exists the comparison is between null and 0, which is false, so the
        // loop simply goes on.
        var (_, updater) = RunUpdate(() => SHPAppUpdaterManager.Instance?.NoticeAddress.Length > 0, () => done++, 30);
        Assert.True(updater!.NoticeAddress.Length > 0, Diagnostics());
        // The {0} is expected literally: the updater passes the address on with this placeholder
        // still unfilled.
        Assert.Equal("http://127.0.0.1:" + Backend.HttpPort + "/maintenance/{0}/announcements/maintain_" + GameLanguageHelper.GetLanguageSimpleString() + ".json", updater.NoticeAddress);
        Assert.Equal(0, done);
        Assert.Empty(m_engine.Dialogs);
    }

    [Fact]
    public void Force_update_607_hands_the_update_notice_to_the_login_manager_and_stops()
    {
        StartBackend("--gate-force-update");
        var done = 0;
        var (_, updater) = RunUpdate(() => SHPAppUpdaterManager.Instance?.NoticeAddress.Length > 0, () => done++, 30);
        Assert.True(updater!.NoticeAddress.Length > 0, Diagnostics());
        // Unlike the maintenance address, this one has no placeholder.
        Assert.Equal("http://127.0.0.1:" + Backend.HttpPort + "/announcements/update_" + GameLanguageHelper.GetLanguageSimpleString() + ".json", updater.NoticeAddress);
        Assert.Equal(0, done);
        Assert.Empty(m_engine.Dialogs);
    }

    [Fact]
    public void A_ban_answer_shows_the_ban_dialog_and_no_update_error()
    {
        StartBackend("--gate-ban", "3600");
        var done = 0;
        // The error event is still reported for a ban, which makes it a usable end signal; what
        // must not appear is a second dialog for it.
        RunUpdate(() => m_engine.Funnel.Contains("event_inituser_onupdate_error"), () => done++, 60);
        Assert.True(LoginManager.Instance!.IsAccountBaned, Diagnostics());
        var ban = Assert.Single(m_engine.Dialogs);
        Assert.Equal("[Tips_Label]", ban.Title);
        Assert.Contains("event_inituser_waymark_handshake_error", m_engine.Funnel);
        Assert.Equal(0, done);
    }

    /// <summary>
    /// Copies files with their relative paths and overwrites those already there; empty folders are
    /// not carried over.
    /// </summary>
    private static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }
}
