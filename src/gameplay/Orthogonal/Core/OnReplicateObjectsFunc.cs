using Corvid.Utility;

namespace CorvidGameplay.Orthogonal.Core;

/// <summary>The player <paramref name="gameId"/> now watches the listed entities (a live view, valid during the call).</summary>
public delegate void OnReplicateObjectsFunc(AoiEventType type, GameId gameId, IEnumerable<GameId> GameIdList);
