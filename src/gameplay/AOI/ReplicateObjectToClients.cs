using Corvid.Utility;

namespace CorvidGameplay.AOI;

/// <summary>Hosts must receive an object.</summary>
public delegate void ReplicateObjectToClients(GameId objectId, List<int> clients);
