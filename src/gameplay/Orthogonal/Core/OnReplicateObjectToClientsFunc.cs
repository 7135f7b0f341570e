using Corvid.Utility;

namespace CorvidGameplay.Orthogonal.Core;

/// <summary>The listed watchers now watch the entity <paramref name="gameId"/> (a live view, valid during the call).</summary>
public delegate void OnReplicateObjectToClientsFunc(AoiEventType type, GameId gameId, IEnumerable<GameId> HostIdList);
