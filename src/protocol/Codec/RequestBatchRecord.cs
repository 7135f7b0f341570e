using Quillmoor.LoggerModule.Runtime;

namespace PlexwireHelper;

/// <summary>What one sent packet carried: its sequence id and, per passthrough, the URI of the request.</summary>
public class RequestBatchRecord
{
    public int SequenceID;

    public Dictionary<string, string> Requests = new(32);

    public Queue<string> SendLog = new();

    /// <summary>The TCP client's waiting request of the packet, whose messages stand in for <see cref="Requests"/> there.</summary>
    internal ProtoRequest? Sent;

    /// <summary>Writes the queued send lines at debug level; the lines are consumed either way.</summary>
    public void TraceLog(ILogger? logger)
    {
        while (SendLog.TryDequeue(out var line))
            logger?.Debug(line);
    }

    internal void Reset()
    {
        SequenceID = 0;
        Requests.Clear();
        SendLog.Clear();
        Sent = null;
    }
}
