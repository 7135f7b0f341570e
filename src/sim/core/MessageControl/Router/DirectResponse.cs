using Corvid.ObjectManager;

namespace Corvid.MessageControl;

/// <summary>The host's handler of one kind of direct message; the object is built for the call and kept by no one else.</summary>
public delegate void DirectResponse(ObjectBase message);
