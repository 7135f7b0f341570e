using Corvid.Network;

namespace DevServer.Game;

/// <summary>The game server's switches: where it listens, whom it admits and which faults it plays.</summary>
public sealed class GameServerOptions
{
    /// <summary>TCP and UDP port on 127.0.0.1; 0 lets the system choose one.</summary>
    public int Port { get; set; }

    /// <summary>Tokens admitted on the primary link; none means any non-empty token.</summary>
    public IReadOnlyCollection<string>? Tokens { get; set; }

    public bool RefuseAuth { get; set; }

    public bool RefuseSecondary { get; set; }

    /// <summary>Answer secondary-link authorisations on the host's TCP link instead of the link asking, as some servers do.</summary>
    public bool AnswerSecondaryOnTcp { get; set; }

    public bool RefuseReconnect { get; set; }

    public bool NoGrantKcp { get; set; }

    public bool NoGrantUdp { get; set; }

    /// <summary>Expect every request wrapped in the gateway handshake and answer it first.</summary>
    public bool Gateway { get; set; }

    /// <summary>A non-zero code refuses every gateway handshake with it.</summary>
    public int HandshakeCode { get; set; }

    /// <summary>Tell the clients to switch ping monitoring off (and do not ping them).</summary>
    public bool DisablePing { get; set; }

    /// <summary>Close one link of every host this many seconds after it joined (once per host); 0 is off.</summary>
    public double KillAfterSeconds { get; set; }

    public NetworkType KillLink { get; set; } = NetworkType.TCP;

    /// <summary>Milliseconds a host that lost its links is kept for its reconnect; 0 takes the framework setting.</summary>
    public int ReconnectWindowMs { get; set; }

    /// <summary>Send every gameplay message back to every host whose traffic is on.</summary>
    public bool Relay { get; set; } = true;

    /// <summary>Lockstep sessions, late relaying of one host's inputs, prediction echoes.</summary>
    public Lockstep.LockstepOptions Lockstep { get; set; } = new();

    /// <summary>The town's townsfolk, trees and interest radius; none takes the content built into the server.</summary>
    public Town.TownContent? Town { get; set; }

    /// <summary>Seconds an accepted TCP link may stay unauthenticated.</summary>
    public double AuthTimeoutSeconds { get; set; } = 15;

    /// <summary>Accepted TCP links from one address that may wait to authenticate at once; more are closed at once.</summary>
    public int MaxUnauthenticatedPerAddress { get; set; } = 32;

    /// <summary>Accepted TCP links from all addresses that may wait to authenticate at once; more are closed at once.</summary>
    public int MaxUnauthenticated { get; set; } = 256;
}
