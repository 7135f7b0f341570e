namespace PlexwireHelper;

/// <summary>One packed HTTP request and the state of its transfer.</summary>
public class HttpProtoRequest
{
    public string Url = string.Empty;

    public HttpMethod Method = HttpMethod.Post;

    public ProtoHttpRequestState State;

    public byte[] SendData = [];

    /// <summary>Real seconds since start-up.</summary>
    public float StartTime;

    public float EndTime;

    public int RequestCount;

    public int ResultCode;

    public bool RequestOutExpectTimeInvoked;

    public int SequenceId;
}
