namespace Corvid.Replay.StreamPlayers;

/// <summary>Asks the host for messages [startMsg, endMsg] of the stream being played; it answers with a fragment.</summary>
public delegate void ReplayDataRequestHandler(int startMsg, int endMsg);
