/*
 * Starts the backend from command-line switches inside the test process, with port 0 for each
 * listener and a temporary folder of published files. One test runs it isolated, reads its
 * separately loaded framework settings by reflection, then joins it with a client that uses this
 * process's own statics. The other compares the addresses it hands out with the ports it bound.
 * The servers are disposed when a test method ends, before Dispose deletes the folders.
 */
using System.Diagnostics;
using System.Reflection;
using System.Text;
using System.Text.Json;
using Corvid;
using Corvid.Core;
using Corvid.Utility;
using DevServer.Gate;
using DevServer.Hosting;
using DevServer.Plexwire;
using Sim.Tests.Messages;

namespace DevServer.Tests;

/// <summary>The backend as the app embeds it: the command line's switches, its own framework statics, the addresses it hands out.</summary>
public sealed class EmbeddedBackendTests : MessagesTestBase, IDisposable
{
    /// <summary>
    /// Filled by PublishedFolder and emptied from disk in Dispose, so a test need not clean up
    /// after itself.
    /// </summary>
    private readonly List<DirectoryInfo> m_folders = [];

    /// <summary>
    /// Hex text because the same constants go to the server as switches and to the client through
    /// Convert.FromHexString; both sides must hold equal bytes.
    /// </summary>
    private const string Key = "603deb1015ca71be2b73aef0857d77811f352c073b6108d72d9810a30914dff4";
    private const string Iv = "f0f1f2f3f4f5f6f7f8f9fafbfcfdfeff";

    [Fact]
    public void The_isolated_backend_applies_the_process_switches_to_its_own_framework_and_serves_a_client_in_this_process()
    {
        DirectoryInfo files = PublishedFolder();
        using var output = new StringWriter();
        using IsolatedDevServer server = IsolatedDevServer.Start(
            ["--port", "0", "--gate-port", "0", "--http-port", "0", "--files", files.FullName, "--files-port", "0", "--crypto-key", Key, "--crypto-iv", Iv, "--loss", "5", "--dual"],
            TextWriter.Synchronized(output));

        // The server's own settings hold every switch; this process's framework saw none of them.
        object theirs = ServerParams(server);
        // The values can be cast because bool and double are shared by both copies of the
        // framework. A cast of the settings object itself to Params would fail, as its type comes
        // from the other assembly.
        Assert.Equal((true, 5.0, true), ((bool)Get(theirs, nameof(Params.EnableCrypto)), (double)Get(theirs, nameof(Params.PacketLossPercent)), (bool)Get(theirs, nameof(Params.EnableDualKcpTcp))));
        Assert.Equal((false, false), (Params.Instance.EnableCrypto, Params.Instance.EnableDualKcpTcp));

        // A framework client here, keyed alike, gets its state from the server while both run.
        TimeUtils.Clock = TimeProvider.System;
        // These statics belong to this process's framework only and must be set before the client
        // starts. Both secondary links are turned off for the client, although the server was
        // started with --dual.
        DTime.RegisterTimebase(new TimebaseStandalone());
        Params.Instance.Config = Params.FConfig.Client;
        Params.Instance.RoutingMode = Params.FRouteType.ClientServer;
        Params.Instance.EnableKCP = false;
        Params.Instance.EnableUdpLossy = false;
        Params.Instance.EnableCrypto = true;
        Params.Instance.SecretKey = Convert.FromHexString(Key);
        Params.Instance.SecretIV = Convert.FromHexString(Iv);
        Params.Instance.GateMetadata = new Dictionary<string, string> { ["playerId"] = "tester" };
        var client = new WorldTestClient { Moving = false };
        client.Start(server.GamePort);
        var clock = Stopwatch.StartNew();
        // Only the client is pumped here; the server has to progress without help from this
        // thread. The limit is real time, and the assertion after the loop tells success from a
        // time-out.
        while (!client.Framework.Status.StateInitComplete && clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            client.Framework.Update();
            Thread.Sleep(2);
        }

        Assert.True(client.Framework.Status.StateInitComplete, "the client got no state from the embedded server:\n" + output);
        client.Framework.NetworkClient!.DisconnectFromServer();
        client.Framework.Stop();
    }

    [Fact]
    public async Task The_upload_and_package_addresses_follow_the_ports_really_bound()
    {
        DirectoryInfo files = PublishedFolder();
        using var output = new StringWriter();
        using EmbeddedDevServer server = EmbeddedDevServer.Start(
            ["--port", "0", "--gate-port", "0", "--http-port", "0", "--files", files.FullName, "--files-port", "0", "--vms-force-update"],
            TextWriter.Synchronized(output));
        // Asking for port 0 means the address must carry the port that was bound, not a fixed
        // default.
        Assert.NotEqual("http://127.0.0.1:8090/cdn", server.CdnUrl);
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(20) };

        using var vms = await http.PostAsync(server.HttpUrl + "/vms", new ByteArrayContent([]));
        string refusal = await vms.Content.ReadAsStringAsync();
        // The refusal is plain text: a fixed prefix, then JSON. Cutting off the prefix by its
        // length leaves a document that parses.
        Assert.StartsWith("x-gate-error&", refusal, StringComparison.Ordinal);
        using JsonDocument answer = JsonDocument.Parse(refusal["x-gate-error&".Length..]);
        Assert.Equal(server.CdnUrl + "/package", answer.RootElement.GetProperty("url_package").GetString());

        // CdnRoot is a delegate, so the package address can come from the running server.
        // UploadUrl is built from HttpPort, here 8123, unless it is set outright, as the last
        // assertion shows.
        var settings = new BackendSettings { HttpPort = 8123, CdnRoot = () => server.CdnUrl };
        Assert.Equal("http://127.0.0.1:8123/upload", settings.UploadUrl);
        Assert.Equal(server.CdnUrl + "/package", new GateScenario { Settings = settings }.PackageUrl);
        Assert.Equal("http://elsewhere/up", new BackendSettings { UploadUrl = "http://elsewhere/up" }.UploadUrl);
    }

    /// <summary>
    /// Hides the base method. Because the class lists IDisposable again, a call through the
    /// interface lands here, so the base clean-up has to be called explicitly.
    /// </summary>
    public new void Dispose()
    {
        foreach (DirectoryInfo folder in m_folders)
        {
            folder.Delete(recursive: true);
        }

        base.Dispose();
        GC.SuppressFinalize(this);
    }

    private DirectoryInfo PublishedFolder()
    {
        DirectoryInfo files = Directory.CreateTempSubdirectory("devserver-tests-");
        m_folders.Add(files);
        File.WriteAllText(Path.Combine(files.FullName, "versions.json"), "{}");
        return files;
    }

    private static object ServerParams(IsolatedDevServer server)
    {
        // Single throws unless the server's context holds exactly one assembly of that name. The
        // check after it makes sure the test does not read this process's own settings by mistake.
        Assembly corvid = server.Context.Assemblies.Single(a => a.GetName().Name == "Corvid");
        Assert.NotSame(typeof(Params).Assembly, corvid);
        // The type is looked up by name in the other assembly, since typeof(Params) would give
        // this process's copy and its separate Instance.
        return corvid.GetType(typeof(Params).FullName!, throwOnError: true)!.GetProperty(nameof(Params.Instance))!.GetValue(null)!;
    }

    private static object Get(object target, string name) => target.GetType().GetProperty(name)!.GetValue(target)!;
}
