using System.Numerics;
using Engine;

namespace Client.World.Shared;

/// <summary>What the shared world needs from the module: the player to report, where to put the avatars and the ground under them.</summary>
public sealed class SharedWorldOptions
{
    /// <summary>The local player: its position and heading are read every tick and sent to the server.</summary>
    public Transform? Player { get; set; }

    /// <summary>The parent of the avatar figures; none puts them at the scene's root.</summary>
    public Transform? AvatarsParent { get; set; }

    /// <summary>The ground height at a scene position (x, z); none stands the figures on y = 0.</summary>
    public Func<float, float, float>? GroundHeight { get; set; }

    /// <summary>The game server, "HOST:PORT"; none takes the backend's (the embedded one's, else 127.0.0.1:7001).</summary>
    public string? Server { get; set; }

    /// <summary>The player id the server's log shows.</summary>
    public string PlayerId { get; set; } = "player-" + Environment.ProcessId;

    /// <summary>The token the game server admits; the local backend admits any non-empty one.</summary>
    public string Token { get; set; } = "local-play";

    /// <summary>
    /// The town position (metres, x east and y north) of the scene's origin: added to the player's scene position
    /// for the server and taken off the avatars' positions for the scene.
    /// </summary>
    public Vector2 WorldOffset { get; set; }

    /// <summary>Open the framework's KCP link beside the TCP one (the server grants it).</summary>
    public bool UseKcp { get; set; } = true;

    /// <summary>Seconds between connection attempts while the server cannot be reached.</summary>
    public float RetrySeconds { get; set; } = 5f;

    /// <summary>Start the audio manager with the town's music on the music track.</summary>
    public bool Audio { get; set; } = true;

    /// <summary>The music event and its bank.</summary>
    public string Music { get; set; } = "mus_town";

    public string MusicBank { get; set; } = "all.bnk";

    /// <summary>Where the world's lines go; none writes them to the console.</summary>
    public Action<string>? Log { get; set; }
}
