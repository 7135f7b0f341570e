namespace PlexwireHelper;

/// <summary>A sent packet waiting for its reply.</summary>
public class ProtoRequest
{
    public int SequenceID;

    /// <summary>When the request times out, on the client's steady clock; none: never.</summary>
    public DateTime? Deadline;

    public int RetryCount;

    public List<RawProto> Protos = new();

    internal void Reset()
    {
        SequenceID = 0;
        Deadline = null;
        RetryCount = 0;
        Protos.Clear();
    }
}
