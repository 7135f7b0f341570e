using Corvid.ObjectManager;
using Corvid.Utility.Collections;

namespace Corvid.Core.StateInit;

/// <summary>A server host's choice of the objects a connecting client receives; none sends no state.</summary>
public delegate DistinctList<ObjectId>? FilterSnapshotHandler(int hostId, bool isReinit);
