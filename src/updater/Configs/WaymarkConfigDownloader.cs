/*
 * Runs one fetch at a time as a small state machine. StartGetWaymarkConfigFromRemote only records
 * the callback and the first state; the next Update sends the request, and an empty or unreadable
 * answer from the first server makes a later Update try the second. The callback gets true with
 * the text, or false with null once both servers have failed.
 */
using System.Text;
using Quillmoor.LoggerModule.Runtime;

namespace Quillmoor.AppUpdaterLib.Runtime.Configs;

/// <summary>
/// Fetches the Waymark configuration text from the content-delivery network, then the origin store, or answers
/// from the preset text the game handed in. Pumped every frame by the update flow's Waymark state.
/// </summary>
public sealed class WaymarkConfigDownloader
{
    private static readonly LazyLogger s_logger = new("WaymarkConfigDownloader");
    /// <summary>
    /// Throws on invalid bytes instead of putting replacement characters in, so a damaged answer
    /// counts as a failure.
    /// </summary>
    private static readonly UTF8Encoding s_strict = new(false, true);

    private AppUpdaterContext? _context;
    private HttpRequest? _request;
    private Action<bool, string?>? _completion;
    /// <summary>
    /// Number of the current fetch, raised by each start and each Clear. If fetch 1 is under way
    /// and Clear makes this 2, the late answer still carries 1 and is dropped.
    /// </summary>
    private int _fetch;

    public WaymarkConfigDownloader(AppUpdaterContext context, HttpRequest request)
    {
        _context = context ?? throw new ArgumentNullException(nameof(context));
        _request = request ?? throw new ArgumentNullException(nameof(request));
    }

    public InnerState State { get; private set; }

    public string mTargetWaymarkId { get; private set; } = string.Empty;

    public FileServerType CurRequestFileServerType { get; private set; }

    /// <summary>
    /// Starting again replaces a fetch under way, whose callback is then not called. A null id is
    /// kept as an empty string.
    /// </summary>
    public void StartGetWaymarkConfigFromRemote(Action<bool, string?> callback, string? waymarkId)
    {
        CurRequestFileServerType = FileServerType.CDN;
        mTargetWaymarkId = waymarkId ?? string.Empty;
        _completion = callback;
        _fetch++;
        State = InnerState.ReqWaymarkConfigFromCdn;
    }

    public void Update()
    {
        if (State == InnerState.ReqWaymarkConfigFromCdn)
            Request(FileServerType.CDN);
        else if (State == InnerState.RequestWaymarkConfigFromOss)
            Request(FileServerType.OSS);
    }

    public void Clear()
    {
        State = InnerState.Idle;
        CurRequestFileServerType = FileServerType.CDN;
        mTargetWaymarkId = string.Empty;
        _completion = null;
        _fetch++;
    }

    /// <summary>
    /// Do not start a fetch after this: the next Update would use the context that is null by then.
    /// </summary>
    public void Dispose()
    {
        Clear();
        _context = null;
        _request = null;
    }

    private void Request(FileServerType type)
    {
        var context = _context!;
        CurRequestFileServerType = type;
        // The state moves on before anything is sent, so the next Update does not send the same
        // request twice.
        State = type == FileServerType.CDN ? InnerState.RequestingCdn : InnerState.RequestingOss;
        // Preset text answers at once, inside Update and without any request.
        if (!string.IsNullOrEmpty(context.WaymarkContent))
        {
            _completion?.Invoke(true, context.WaymarkContent);
            return;
        }
        var url = AppUpdaterHints.Instance.GetVersionFromGate
            ? context.GetGateWaymarkUrl(type)
            : context.GetWaymarkUrl(mTargetWaymarkId, type);
        s_logger.Value?.Info("Request waymarkUrl : " + url);
        var fetch = _fetch;
        _request!.Load(url, body => OnWaymarkConfigResponseRet(fetch, body));
    }

    private void OnWaymarkConfigResponseRet(int fetch, byte[]? body)
    {
        // A fetch cleared or replaced meanwhile has no one waiting for it.
        if (fetch != _fetch)
            return;
        string? text = null;
        if (body is { Length: > 0 })
        {
            try
            {
                // Decoding keeps a leading byte order mark, so it is trimmed here. A body holding
                // nothing else becomes empty and counts as a failure.
                text = s_strict.GetString(body).TrimStart('\uFEFF');
            }
            catch (DecoderFallbackException e)
            {
                // Not UTF-8: this server failed to deliver, like an empty answer.
                s_logger.Value?.Error("The waymark config from " + CurRequestFileServerType + " is not UTF-8 text : " + e.Message);
            }
        }
        if (!string.IsNullOrEmpty(text))
        {
            _completion?.Invoke(true, text);
            return;
        }
        if (State == InnerState.RequestingCdn)
        {
            // The fetch number stays the same, so the second server's answer is still accepted.
            State = InnerState.RequestWaymarkConfigFromOss;
            return;
        }
        State = InnerState.ReqWaymarkConfigFailure;
        // Clear drops the callback, so it is saved first. Calling it after Clear lets it start a
        // new fetch that is not wiped again.
        var completion = _completion;
        Clear();
        completion?.Invoke(false, null);
    }

    /// <summary>
    /// States 1 and 3 wait for the next Update to send a request; 2 and 4 wait for an answer, and
    /// Update does nothing in them.
    /// </summary>
    public enum InnerState
    {
        Idle = 0,
        ReqWaymarkConfigFromCdn = 1,
        RequestingCdn = 2,
        RequestWaymarkConfigFromOss = 3,
        RequestingOss = 4,
        ReqWaymarkConfigFailure = 5,
    }
}
