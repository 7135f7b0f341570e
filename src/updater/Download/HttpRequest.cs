using Engine;
using Quillmoor.LoggerModule.Runtime;

/// <summary>
/// A polled loader of one URL at a time into memory, through the engine's web request, with a stall limit and one
/// retry. Its owner calls <see cref="Update"/> once per frame; the callback runs inside it. Main thread only.
/// </summary>
#pragma warning disable CA1050 // the updater and the asset-bundle manager share it under this plain name
public sealed class HttpRequest
#pragma warning restore CA1050
{
    private const byte Idle = 0;
    private const byte Start = 1;
    private const byte Waiting = 2;
    private const byte FailedTry = 3;
    private const byte Succeeded = 4;
    private const byte Failed = 5;

    private static readonly LazyLogger s_logger = new("HttpRequest");

    private WebRequest? req;
    private float lastProcess;
    private long lastBytes;
    private float duration;
    private byte retryCount;
    private byte loadState;
    private Action<byte[]?>? callBackHandle;
    private ulong lastSize;

    public string? CurrentUrl { get; private set; }

    /// <summary>Seconds without progress after which a try fails.</summary>
    public float allDuration { get; set; } = 10f;

    /// <summary>Tries allowed per load.</summary>
    public byte retryAllCount { get; set; } = 2;

    /// <summary>Body of a successful load while its callback runs.</summary>
    public byte[]? Data { get; private set; }

    public bool IsBusy => loadState != Idle;

    /// <summary>Ignored while a load is in progress (its callback is then never called); otherwise sends at once.</summary>
    public void Load(string url, Action<byte[]?> callBackHandle)
    {
        ArgumentNullException.ThrowIfNull(url);
        if (loadState != Idle)
            return;
        this.callBackHandle = callBackHandle;
        retryCount = 0;
        loadState = Start;
        CurrentUrl = url;
        Update();
    }

    /// <summary>Bytes received so far by the request in flight; with none in flight the last value read.</summary>
    public ulong LoadSize()
    {
        if (req is not null)
            lastSize = (ulong)Math.Max(0, req.DownloadedBytes);
        return lastSize;
    }

    public void Update()
    {
        switch (loadState)
        {
            case Start:
                lastProcess = 0;
                lastBytes = 0;
                duration = 0;
                s_logger.Value?.Debug("Downloading " + CurrentUrl);
                req = WebRequest.Get(CurrentUrl!);
                req.Send();
                loadState = Waiting;
                break;
            case Waiting:
                Poll();
                // A finished load is handed over in the same update instead of the next frame's.
                if (loadState == Succeeded)
                    Update();
                break;
            case FailedTry:
                Release();
                retryCount++;
                if (retryCount >= retryAllCount)
                {
                    loadState = Failed;
                }
                else
                {
                    loadState = Start;
                    s_logger.Value?.Info("retry:" + retryCount + ",url：" + CurrentUrl);
                }
                break;
            case Succeeded:
                {
                    loadState = Idle;
                    Data = req?.Data;
                    Release();
                    var callback = callBackHandle;
                    callBackHandle = null;
                    // The loader is idle again before the callback runs, so a callback that throws (its owner
                    // reports that) cannot leave it stuck or keep the data.
                    try
                    {
                        callback?.Invoke(Data);
                    }
                    finally
                    {
                        Data = null;
                    }
                    break;
                }
            case Failed:
                {
                    loadState = Idle;
                    Release();
                    var callback = callBackHandle;
                    callBackHandle = null;
                    callback?.Invoke(null);
                    break;
                }
        }
    }

    /// <summary>Releases the request in flight and drops the data; the load state stays.</summary>
    public void Clear()
    {
        Release();
        Data = null;
    }

    /// <summary>
    /// Abandons the load in flight without calling its callback, so a restarted update can load at once instead of
    /// waiting for a completion that belongs to the run it replaced.
    /// </summary>
    public void Cancel()
    {
        Release();
        Data = null;
        callBackHandle = null;
        loadState = Idle;
    }

    private void Poll()
    {
        var r = req!;
        if (!r.IsDone)
        {
            // The limit counts time without progress, not the whole load.
            if (r.DownloadProgress == lastProcess && r.DownloadedBytes == lastBytes)
            {
                duration += Time.DeltaTime;
                if (duration >= allDuration)
                    loadState = FailedTry;
            }
            else
            {
                lastProcess = r.DownloadProgress;
                lastBytes = r.DownloadedBytes;
                duration = 0;
            }
            return;
        }
        if (r.IsNetworkError || r.IsHttpError || r.Result != WebRequestResult.Success)
        {
            s_logger.Value?.Error(r.ResponseCode + ":" + r.Error + ":" + r.Url);
            loadState = FailedTry;
            return;
        }
        s_logger.Value?.DebugFormat("responseCode : {0}", r.ResponseCode);
        loadState = r.ResponseCode is 200 or 304 ? Succeeded : FailedTry;
    }

    private void Release()
    {
        if (req is null)
            return;
        lastSize = (ulong)Math.Max(0, req.DownloadedBytes);
        req.Dispose();
        req = null;
    }
}
