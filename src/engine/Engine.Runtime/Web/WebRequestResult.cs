namespace Engine;

public enum WebRequestResult
{
    /// <summary>Not sent yet, or not finished.</summary>
    InProgress,

    Success,

    /// <summary>No answer: the host couldn't be reached or resolved, the transfer broke off, it timed out or was aborted.</summary>
    ConnectionError,

    /// <summary>The server answered with an error status (400 and up); the body of the answer is kept.</summary>
    ProtocolError,

    /// <summary>The answer arrived but couldn't be stored (a file that can't be written, a body too large for memory).</summary>
    DataProcessingError,
}
