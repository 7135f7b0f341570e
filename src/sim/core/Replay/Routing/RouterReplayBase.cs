using System.Globalization;
using Corvid.Core;
using Corvid.Network;
using Corvid.Replay;
using Corvid.Replay.StreamPlayers;

namespace Corvid.MessageControl;

/// <summary>
/// The routing mode of a replay: it owns a stream player and turns the messages the player releases into the
/// relay calls live messages produce. Live traffic is not used while it plays; direct messages still go out and
/// come in, so a host can keep downloading the stream.
/// </summary>
public abstract class RouterReplayBase : RouterBase
{
    protected RouterReplayBase(DependencyPack deps, StreamPlayerBase player)
        : base(deps)
    {
        ArgumentNullException.ThrowIfNull(player);
        Player = player;
        Player.OnProcessInput += HandleStreamPlayerInput;
        Player.OnProcessResult += HandleStreamPlayerResult;
    }

    public StreamPlayerBase Player { get; }

    /// <summary>Whether a stream has been loaded into the player (an empty one counts: it ends at once).</summary>
    public bool HasReplay => Player.Stream is not null;

    public override void Shutdown()
    {
        base.Shutdown();
        Player.OnProcessInput -= HandleStreamPlayerInput;
        Player.OnProcessResult -= HandleStreamPlayerResult;
        Player.Shutdown();
    }

    public override void Update()
    {
        base.Update();
        Player.Update();
    }

    public override void FrameUpdate()
    {
        base.FrameUpdate();
        Player.FixedUpdate();
    }

    public override void LoadReplay(ReplayStream replayData) => Player.Load(replayData);

    public override void LoadReplayBackground(ReplayStream replayData, int totalMessages, double totalPlayTimeMs, int totalReplaySize) =>
        Player.LoadBackground(replayData, totalMessages, totalPlayTimeMs, totalReplaySize);

    public override void LoadReplayFragment(ReplayStreamFragment fragment) => Player.LoadFragment(fragment);

    public override void RegisterReplayDataRequestHandler(ReplayDataRequestHandler? handler) => Player.RegisterReplayDataRequestHandler(handler);

    public override int GetReplayMessageCount() => Player.TotalMessageCount;

    public override void StartReplay() => Player.Start();

    public override bool IsDone() => Player.IsDone();

    public override void HandleNetPacket(MessageData packet, NetworkType linkType)
    {
    }

    public override void ProcessInputMessage(MessageData message, NetworkType linkType)
    {
    }

    public override void ProcessResultMessage(MessageData message, NetworkType linkType)
    {
    }

    public override void ProcessResultMessageLocal(MessageData message)
    {
    }

    protected virtual void HandleStreamPlayerInput(MessageData message) =>
        DLog.LogWarning(string.Format(CultureInfo.InvariantCulture, "RouterReplayBase: Input messages not supported in stream player of type {0}.  Message ignored.", Player.GetType().Name));

    protected virtual void HandleStreamPlayerResult(MessageData message) =>
        DLog.LogWarning(string.Format(CultureInfo.InvariantCulture, "RouterReplayBase: Result messages not supported in stream player of type {0}.  Message ignored.", Player.GetType().Name));
}
