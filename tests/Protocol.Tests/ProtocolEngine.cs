using System.Diagnostics;
using System.Security.Cryptography;
using DevServer.Gate;
using DevServer.Plexwire;
using Engine;
using gen.conf;
using gen.conf.conf_loader;
using PlexwireHelper;
using Quillmoor.Framework.Network;

namespace Protocol.Tests;

/// <summary>
/// A frame loop for the toolkit on a test clock: its own network module, the toolkit's singletons reset, and
/// optionally the dev server's gate and HTTP services in-process on free ports. <see cref="PumpUntil"/> runs
/// frames (engine loop, network module, Plexwire clients) until a condition holds.
/// </summary>
public sealed class ProtocolEngine : IDisposable
{
    private readonly string m_root = Path.Combine(Path.GetTempPath(), "protocol-tests", Guid.NewGuid().ToString("N"));
    private readonly List<Action> m_perFrame = new();

    public ProtocolEngine()
    {
        Directory.CreateDirectory(m_root);
        ResetStatics();
        ProtocolTestSupport.Log.Clear();
        Clock = new TestClock();
        Loop = new EngineLoop(new EngineOptions
        {
            Clock = Clock,
            DataPath = Path.Combine(m_root, "data"),
            PackageRoot = Path.Combine(m_root, "package"),
            TargetFrameRate = 0,
            RunStartupHooks = false,
        });
        Network = new NetworkManager();
        Network.Init();
        Network.SetMsgProcesser(PlexwireMsgProcessor.Instance);
        PlexwireClient.Instance.Network = Network;
    }

    public TestClock Clock { get; }

    public EngineLoop Loop { get; }

    public NetworkManager Network { get; }

    public byte[] Key { get; } = RandomNumberGenerator.GetBytes(32);

    public GateServer? Gate { get; private set; }

    public HttpService? Http { get; private set; }

    public BackendSettings Settings { get; } = new() { GatePort = 0, HttpPort = 0 };

    public RecordingLoggerProvider Log => ProtocolTestSupport.Log;

    /// <summary>Starts the gate (and the HTTP services) with the test's payload key.</summary>
    public ProtocolEngine WithBackend(Action<BackendSettings>? configure = null)
    {
        Settings.PayloadKey = Convert.ToBase64String(Key);
        Settings.FallbackTokenPrefix = new string('F', 64);
        configure?.Invoke(Settings);
        var tokens = new TokenStore(Settings.FallbackTokenPrefix);
        Gate = new GateServer(Settings, tokens);
        Gate.Start();
        Http = new HttpService(Settings, tokens);
        Http.Start();
        return this;
    }

    public string GateAddress => "tcp://127.0.0.1:" + Gate!.Port;

    public void EachFrame(Action action) => m_perFrame.Add(action);

    /// <summary>One frame of about 16 ms.</summary>
    public void Frame()
    {
        Clock.Advance(0.016);
        Loop.Step();
        Network.Update(0.016f, 0.016f);
        PlexwireClient.Instance.Update();
        foreach (var action in m_perFrame)
            action();
        Thread.Sleep(2);
    }

    /// <summary>Runs frames until the condition holds; fails the test after the real-time limit.</summary>
    public void PumpUntil(Func<bool> condition, double seconds = 30, string? what = null)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > seconds)
                Assert.Fail("Timed out waiting for " + (what ?? "the condition") + ".");
            Frame();
        }
    }

    /// <summary>Runs frames for a while of real time.</summary>
    public void PumpFor(double seconds)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < seconds)
            Frame();
    }

    public void Dispose()
    {
        Network.Shutdown();
        Gate?.Stop();
        Http?.Stop();
        ResetStatics();
        Loop.Dispose();
        try
        {
            Directory.Delete(m_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    public static void ResetStatics()
    {
        PlexwireUtil.Instance.ResetForTests();
        PlexwireClient.Instance.ResetForTests();
        TypeLengthValueUtils.Instance.ResetForTests();
        PlexwireHttpClient.Instance.ResetForTests();
        PlexWireHttpClientDisorder.Instance.ResetForTests();
        PlexwireWebsocketClient.Instance.ResetForTests();
        PlexwireLimits.ResetForTests();
        UpdaterLink.ResetForTests();
        ConfManager.ResetForTests();
        DefaultLanguageConfigVisitor.ResetForTests();
    }
}
