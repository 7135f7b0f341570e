using Corvid.ObjectManager;

namespace Corvid.Utility.Snapshot;

/// <summary>Receives an object rebuilt from a snapshot entry.</summary>
public delegate void CreateObjectHandler(ObjectBase obj);
