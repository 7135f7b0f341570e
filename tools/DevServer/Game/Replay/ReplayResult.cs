namespace DevServer.Game.Replay;

/// <summary>What the replay service answers.</summary>
public enum ReplayResult
{
    Ok = 0,
    NotFound = 2,

    /// <summary>The upload or the request does not hold together (bad header, piece, range or data).</summary>
    Invalid = 3,

    /// <summary>The upload is larger than the server keeps.</summary>
    TooLarge = 4,
}
