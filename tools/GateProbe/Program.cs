/*
 * Runs one version request against a gate and turns the outcome into console lines and an exit
 * code. Main checks the switches, loads the built-in settings, prepares the network, codec and
 * client singletons, and only then sends the request. Nothing arrives by itself: one loop drives
 * the engine, network, client and requester until the callback sets done or the time runs out. The
 * exit code is 0 for any version answer (and for help), 1 for a timeout or failed request, and 2
 * for bad switches or missing settings.
 */
using System.Diagnostics;
using Engine;
using PlexwireHelper;
using PlexwireHelper.AppUpdaterRequester;
using Quillmoor.AppUpdaterLib.Runtime.Configs;
using Quillmoor.AppUpdaterLib.Runtime.Protocols;
using Quillmoor.Core.MessengerSystem;
using Quillmoor.Framework.Network;
using Quillmoor.Tools;

namespace GateProbe;

/// <summary>
/// Asks the stream gate for the resource version the way the game does at start-up (TLV packets, AES with the
/// launcher's exemptions, compression on with nothing to compress) and prints the handshake result and the answer.
/// </summary>
public static class Program
{
    /// <summary>
    /// Message names that stay unencrypted when AES is on. They must match exactly, case included,
    /// and carry no "gen." prefix.
    /// </summary>
    private static readonly HashSet<string> s_exempt =
    [
        "msg.EntryPointRequest", "msg.EntryPointResponse", "msg.Authorize", "msg.Handshake", "msg.HandshakeResp", "msg.PingReq",
        "msg.PingResp", "msg.GetResourceVersionRequest", "msg.GetResourceVersionResponse", "netutils.ErrorResponse", "netutils.NormalAck",
    ];

    public static int Main(string[] args)
    {
        var commandLine = new ToolCommandLine("GateProbe", "Connects to a stream gate as the client does, sends the handshake and the resource version request, and prints what comes back. Default gate: the client's built-in Configs/plexwire.json.",
        [
            new("--gate", SwitchKind.Text, "The stream gate (default: the client's built-in one).", "tcp://HOST:PORT"),
            new("--version", SwitchKind.Text, "The client version sent in the handshake (default 1.0.0).", "VERSION"),
            new("--channel", SwitchKind.Text, "The channel sent in the handshake (default dev).", "CHANNEL"),
            new("--seconds", SwitchKind.Number, "How long to wait for the answers (default 10).", "S", 0, 86400),
        ]);
        if (commandLine.Parse(args, Console.Out, Console.Error) is { } exit)
            return exit;
        // Gives the argument after the first occurrence of the switch, or null when it is absent
        // or last, so that each caller supplies its own default.
        string? Arg(string name) => Array.IndexOf(args, name) is var i and >= 0 && i + 1 < args.Length ? args[i + 1] : null;

        using var loop = new EngineLoop(new EngineOptions { TargetFrameRate = 0, RunStartupHooks = false });
        loop.Start();
        var settings = PlexwireSettings.LoadBuiltin();
        // Needed even when --gate is given, because the limits and the payload key come from these
        // settings too.
        if (settings is null)
            return 2;
        settings.ApplyLimits();
        var gate = Arg("--gate") ?? settings.GateAddress;
        var version = Arg("--version") ?? "1.0.0";
        var channel = Arg("--channel") ?? "dev";
        // Parse has already checked the value with the same number style and culture and the range
        // 0 to 86400, so "2.5" means two and a half seconds on any machine.
        var seconds = Arg("--seconds") is { } text ? double.Parse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture) : 10;

        var network = new NetworkManager();
        network.Init();
        network.SetMsgProcesser(PlexwireMsgProcessor.Instance);
        var codec = PlexwireUtil.Instance;
        // Registers message types under their full name without "gen.", so gen.msg.Handshake
        // becomes msg.Handshake, the form used in s_exempt.
        codec.InitWithParserAssemblyList(["Quillmoor.PlexwireHelper"], t => t.FullName!.Replace("gen.", string.Empty, StringComparison.Ordinal));
        var client = PlexwireClient.Instance;
        client.Network = network;
        client.SetProtoPacketType(ProtoPacketType.TypeLengthValue);
        client.Init(false, 1);
        var key = settings.PayloadKey();
        // Settings without a key mean plain traffic; with one, the predicate returns true for the
        // messages to leave out of encryption.
        if (key is null)
            codec.TurnOffAes();
        else
            codec.TurnOnAes(key, uri => s_exempt.Contains(uri));
        codec.TurnOnCompress(CompressType.Gzip, _ => true);

        Console.WriteLine($"probe: asking {gate} for the resource version of {version} on channel {channel}");
        Callback<ErrorCode_Connect, string> refused = (code, desc) =>
            Console.WriteLine($"handshake: refused, {code} ({(int)code}){(string.IsNullOrEmpty(desc) ? string.Empty : " \"" + desc + "\"")}");
        // Registered before the request is sent, so that an early refusal is still printed. The
        // listener does not set done: the loop goes on until the requester reports or time runs
        // out.
        Messenger.AddListener(MessengerEventDef.HandShakeFailedOnGetResourceVersion, refused);
        var requester = new AppUpdaterStreamRequester(useVms: true);
        requester.SetHandShakeMeta(new Dictionary<string, string> { ["x-gate-user-id"] = "probe" });
        var shookHands = false;
        var done = false;
        GetVersionResponseInfo? answer = null;
        var server = new WaymarkConfig.Server { Url = gate };
        // The callback stores the answer and the flag separately because a null answer is a valid
        // outcome, a failed request, and must be told apart from no callback at all.
        requester.ReqGetVersion(server, version, string.Empty, channel, FileServerType.CDN, a => (answer, done) = (a, true));

        var watch = Stopwatch.StartNew();
        // Real time limits the wait. With --seconds 0 the body never runs, so unless the callback
        // came during the call above, the probe reports no answer and ends with 1.
        while (!done && watch.Elapsed.TotalSeconds < seconds)
        {
            loop.Step();
            // A fixed step of about one frame at 60 per second, whatever time really passed; the
            // limit above uses the stopwatch instead.
            network.Update(0.016f, 0.016f);
            client.Update();
            requester.Update();
            // HandShakeComplete is polled on each pass, so shookHands keeps the line from being
            // printed again.
            if (!shookHands && client.HandShakeComplete)
            {
                shookHands = true;
                Console.WriteLine("handshake: Success (0), stickiness cookie " + (string.IsNullOrEmpty(client.StickinessCookie) ? "none" : "received"));
            }
            // Gives up the processor between passes instead of spinning.
            Thread.Sleep(5);
        }
        network.Shutdown();
        // Tested before the null check, since answer is also null when the callback never ran.
        if (!done)
        {
            Console.WriteLine($"probe: no answer within {seconds} s");
            return 1;
        }
        if (answer is null)
        {
            Console.WriteLine("version: the request failed (no address answered)");
            return 1;
        }
        // Maintenance is reported ahead of a forced update if both are set. Only the last branch
        // relies on update_detail being present.
        if (answer.maintenance)
            Console.WriteLine("version: maintenance, url pattern " + answer.maintenanceInfo?.UrlPattern);
        else if (answer.forceUpdate)
            Console.WriteLine("version: app update required to " + answer.update_info?.Versoin + ", store " + answer.update_info?.AppStoreUrl);
        else
            Console.WriteLine($"version: from {answer.url}: DataVersion {answer.update_detail!.DataVersion}, ResVersion {answer.update_detail.ResVersion}, ResVersionNum {answer.update_detail.ResVersionNum}, Ext \"{answer.update_detail.Ext}\"");
        // Maintenance and a required update also end here with 0: the gate did answer, so a script
        // must read the output to tell them apart.
        return 0;
    }
}
