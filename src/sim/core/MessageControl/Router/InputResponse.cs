using Corvid.ObjectManager;

namespace Corvid.MessageControl;

/// <summary>The host's handler of one kind of input; the object is built for the call and may go back to the pool afterwards.</summary>
public delegate void InputResponse(ObjectBase message);
