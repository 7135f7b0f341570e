/*
 * Answers version requests by polling: ReqGetVersion sends a web request and returns at once, and
 * Update, called repeatedly, picks up the finished response. Update then either sends one more
 * request to the fallback URL or hands the parsed answer to the stored callback. A failed or
 * unreadable response reaches the callback as null.
 */
using System.Text.Json.Nodes;
using Engine;
using Quillmoor.AppUpdaterLib.Runtime.Configs;
using Quillmoor.AppUpdaterLib.Runtime.Interfaces;
using Quillmoor.AppUpdaterLib.Runtime.Protocols;

namespace UpdaterProbe;

/// <summary>
/// A version requester for runs without the gate: it reads the publisher's "versions.json" from the file server
/// and answers its latest revision as the version service would; the OSS copy is read when the CDN fails.
/// </summary>
public sealed class PublishedVersionRequester(string versionsUrl, string? fallbackUrl = null) : IAppUpdaterRequester
{
    /// <summary>
    /// Limits each version request to a single fallback try.
    /// </summary>
    private bool _onFallback;
    private WebRequest? _request;
    private Action<GetVersionResponseInfo?>? _callback;

    /// <summary>
    /// Only the callback is used; the other arguments don't affect the answer. A new call drops a
    /// pending request, and the earlier callback is then not invoked.
    /// </summary>
    public void ReqGetVersion(WaymarkConfig.Server serverData, string appVersion, string waymarkId, string channel, FileServerType fromTo,
        Action<GetVersionResponseInfo?> callback)
    {
        _request?.Dispose();
        _callback = callback;
        _onFallback = false;
        _request = Send(versionsUrl);
    }

    public void Update()
    {
        if (_request is not { IsDone: true } request)
            return;
        _request = null;
        if ((request.Result != WebRequestResult.Success || request.ResponseCode != 200) && !_onFallback && fallbackUrl is not null)
        {
            request.Dispose();
            _onFallback = true;
            _request = Send(fallbackUrl);
            return;
        }
        // Cleared before the call below, so a callback that starts a new version request doesn't
        // lose its own callback.
        var callback = _callback;
        _callback = null;
        GetVersionResponseInfo? answer = null;
        try
        {
            if (request.Result == WebRequestResult.Success && request.ResponseCode == 200)
            {
                // The last entry of "revisions" is taken as the latest; an empty or missing list
                // ends in the catch below and gives null.
                var latest = JsonNode.Parse(request.Text)!["revisions"]!.AsArray().Last()!;
                answer = new GetVersionResponseInfo
                {
                    url = versionsUrl,
                    responseFromVMS = true,
                    update_detail = new ResUpdateDetail
                    {
                        DataVersion = (string?)latest["dataVersion"],
                        ResVersion = (string?)latest["resVersion"],
                        ResVersionNum = (string?)latest["resVersionNum"],
                        Ext = (string?)latest["ext"],
                    },
                };
            }
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or InvalidOperationException or NullReferenceException)
        {
            Console.WriteLine("probe: versions.json is unreadable: " + e.Message);
        }
        finally
        {
            request.Dispose();
        }
        callback?.Invoke(answer);
    }

    private static WebRequest Send(string url)
    {
        var request = WebRequest.Get(url);
        request.Timeout = 30;
        request.Send();
        return request;
    }
}
