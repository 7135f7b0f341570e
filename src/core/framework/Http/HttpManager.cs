namespace Quillmoor.Framework.Http;

/// <summary>
/// The HTTP module: POSTs of bytes and GETs with query arguments through one <see cref="HttpAgent"/>, whose time-out
/// never goes below 30 seconds. Callbacks run on the main thread, with the body or with none on failure.
/// </summary>
public class HttpManager : FrameworkModule
{
    public HttpAgent? HttpAgent { get; private set; }

    /// <summary>Offered to callers for assembling arguments; the module does not use it.</summary>
    public Dictionary<string, string> HttpArgs { get; } = new(64);

    /// <summary>Offered to callers for assembling headers; the module does not use it.</summary>
    public Dictionary<string, string> HttpHeads { get; } = new(32);

    public override void Init()
    {
        HttpAgent = new HttpAgent();
        HttpAgent.SetTimeOutSecond(30);
    }

    /// <summary>Releases the agent; requests still running end with their failure callback.</summary>
    public override void Shutdown() => HttpAgent?.Dispose();

    public void PostHttpRequest(string url, Dictionary<string, string>? header, byte[] postData, Action<byte[]?>? callback) =>
        Agent.PostBytes(url, postData, header, callback);

    public void GetHttpRequest(string url, Dictionary<string, string>? header, Dictionary<string, string>? args, Action<byte[]?>? callback) =>
        Agent.GetByArgs(url, args, header, callback);

    private HttpAgent Agent => HttpAgent ?? throw new InvalidOperationException("The HTTP module is used before its Init.");
}
