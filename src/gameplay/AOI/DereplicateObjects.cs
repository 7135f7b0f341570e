using Corvid.Utility;

namespace CorvidGameplay.AOI;

/// <summary>A client's host must drop objects.</summary>
public delegate void DereplicateObjects(int hostId, List<GameId> objectsToDereplicate);
