using Engine;

namespace Client;

/// <summary>One GET through the engine's web request, answered with the body text or the failure's name.</summary>
public sealed class HttpDownloader
{
#pragma warning disable IDE1006 // names other code binds to
    private Action<string>? m_OnCompleted;
    private Action<string>? m_OnError;
#pragma warning restore IDE1006

    /// <summary>Sends the GET; exactly one of the callbacks gets the body text or the result's name.</summary>
    public void Request(string url, Action<string>? onCompleted, Action<string>? onError)
    {
        m_OnCompleted = onCompleted;
        m_OnError = onError;
        WebRequest request;
        try
        {
            request = WebRequest.Get(url);
        }
        catch (ArgumentException e)
        {
            // An empty or blank address is a connection failure, not a crash of the caller.
            EngineLog.LogError("HttpDownloader: bad address '" + url + "': " + e.Message);
            m_OnError?.Invoke(nameof(WebRequestResult.ConnectionError));
            return;
        }
        var operation = request.Send();
        if (operation.IsDone)
            Handle(request);
        else
            operation.Completed += _ => Handle(request);
    }

    private void Handle(WebRequest request)
    {
        bool isError;
        string text;
        switch (request.Result)
        {
            case WebRequestResult.InProgress:
            case WebRequestResult.Success:
                isError = false;
                text = request.Result == WebRequestResult.Success ? request.Text : string.Empty;
                break;
            case WebRequestResult.ConnectionError:
            case WebRequestResult.ProtocolError:
            case WebRequestResult.DataProcessingError:
                isError = true;
                text = request.Result.ToString();
                break;
            default:
                throw new NotImplementedException("Unknown web request result " + request.Result);
        }
        request.Dispose();
        if (isError)
            m_OnError?.Invoke(text);
        else
            m_OnCompleted?.Invoke(text);
    }
}
