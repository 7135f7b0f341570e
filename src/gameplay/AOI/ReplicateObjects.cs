using Corvid.Utility;

namespace CorvidGameplay.AOI;

/// <summary>A client's host must receive objects.</summary>
public delegate void ReplicateObjects(int hostId, List<GameId> objectsToReplicate);
