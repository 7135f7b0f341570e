namespace Quillmoor.Core.MessengerSystem;

/// <summary>A broadcast found no listener where one was required, or listeners of another signature.</summary>
public class BroadcastException : Exception
{
    public BroadcastException()
    {
    }

    public BroadcastException(string msg) : base(msg)
    {
    }

    public BroadcastException(string msg, Exception inner) : base(msg, inner)
    {
    }
}
