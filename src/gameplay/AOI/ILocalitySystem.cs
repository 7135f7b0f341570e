/*
 * Lets callers register clients, objects and global objects under a GameId, move them by position,
 * and query them as sequences of GameId or int.
 */
using System.Numerics;
using Corvid.Utility;
using Corvid.Utility.Collections;
using CorvidGameplay.Orthogonal.Core;

namespace CorvidGameplay.AOI;

/// <summary>
/// The interest-management service the gameplay module implements over the engines of this assembly.
/// </summary>
/// <typeparam name="TObjectId">The framework's replicated-object id type.</typeparam>
public interface ILocalitySystem<TObjectId>
{
    void CreateClient(GameId gameId, Vector3 position, int radius, AoiSyncType syncType, bool keepGlobalEntities);

    void CreateObject(GameId gameId, Vector3 position, int radius, AoiSyncType syncType);

    void CreateGlobalObject(GameId gameId);

    void RemoveGlobalObject(GameId gameId);

    /// <summary>
    /// Takes the sync type and the global-entities flag again, as CreateClient does, so the caller
    /// must still have both at removal.
    /// </summary>
    void RemoveClient(GameId gameId, AoiSyncType syncType, bool keepGlobalEntities);

    void RemoveObject(GameId gameId, AoiSyncType syncType);

    void MoveObject(GameId gameId, Vector3 position);

    void TransferClient(GameId gameId, Vector3 position, int radius);

    IEnumerable<GameId> GetObjects(GameId gameId);

    IEnumerable<GameId> GetWatchers(GameId gameId);

    bool HasAoi(GameId gameId);

    IEnumerable<int> GetDistributionList(GameId gameId);

    IEnumerable<int> GetAllPlayers();

    /// <summary>
    /// Returns nothing itself; the two collections the caller passes in are the only way for ids to
    /// come back.
    /// </summary>
    void GetObjectIds(GameId gameId, DistinctList<TObjectId> objectIds, SortedDictionary<long, TObjectId> componentObjectIds);

    bool HasPassiveWatcher(GameId gameId, GameId otherGameId);

    /// <summary>
    /// Gives no answer to test, unlike HasPassiveWatcher, despite the similar arguments.
    /// </summary>
    void EntityInMaxRadius(GameId gameId, GameId otherGameId);

    void RemoveIVBinding(GameId gameId, GameId otherGameId);

    void DumpInfo();

    /// <summary>
    /// The interface does not extend IDisposable, so a using statement does not accept it and the
    /// owner calls this explicitly.
    /// </summary>
    void Dispose();
}
