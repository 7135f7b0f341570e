using Corvid.Utility;

namespace CorvidGameplay.Orthogonal.Core;

/// <summary>An area-of-interest engine: entities enter, move and leave; watch changes are reported through its configuration.</summary>
public interface IAoi : IDisposable
{
    /// <summary>True when the entity was entered; false when it was refused (logged).</summary>
    bool Enter(GameId gameId, LocalityEntity.EntityTypeEnum type, float posX, float posZ, int radius, int score, AoiSyncType syncType);

    void Move(GameId gameId, float posX, float posZ);

    /// <summary>True when the entity had entered and is now gone.</summary>
    bool Leave(GameId gameId, AoiSyncType syncType);

    /// <summary>The entities <paramref name="gameId"/> watches (live view, natural order).</summary>
    IEnumerable<GameId> GetPassiveWatchers(GameId gameId);

    /// <summary>The entities that watch <paramref name="gameId"/> (live view).</summary>
    IEnumerable<GameId> GetWatchers(GameId gameId);

    /// <summary>Whether <paramref name="gameId"/> watches <paramref name="otherGameId"/>.</summary>
    bool HasPassiveWatcher(GameId gameId, GameId otherGameId);

    void EntityInMaxRadius(GameId gameId, GameId otherGameId);

    void DumpInfo();
}
