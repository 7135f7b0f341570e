using Corvid.Utility;

namespace CorvidGameplay.AOI;

/// <summary>Hosts must drop an object.</summary>
public delegate void DereplicateObjectFromClients(GameId objectId, List<int> clients);
