namespace Quillmoor.Core.MessengerSystem;

/// <summary>A listener was added or removed with the wrong signature, or for an unknown id.</summary>
public class ListenerException : Exception
{
    public ListenerException()
    {
    }

    public ListenerException(string msg) : base(msg)
    {
    }

    public ListenerException(string msg, Exception inner) : base(msg, inner)
    {
    }
}
