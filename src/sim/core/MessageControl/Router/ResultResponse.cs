using Corvid.ObjectManager;

namespace Corvid.MessageControl;

/// <summary>The host's handler of one kind of result: the created or updated object as stored, or the removed object.</summary>
public delegate void ResultResponse(ObjectBase message);
