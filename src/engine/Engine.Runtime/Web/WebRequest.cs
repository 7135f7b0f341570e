using System.Buffers;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.RegularExpressions;

namespace Engine;

/// <summary>
/// An HTTP(S) or local-file request (GET, HEAD, POST) whose transfer runs on workers while what it shows changes
/// only once per frame, when the frame loop pumps it during the events phase: response code, headers, progress,
/// the bytes that arrived since the previous frame, and completion (with <see cref="WebRequestOperation.Completed"/>
/// raised on the main thread). File URLs and plain paths read the file and answer like a server would: 200, 206
/// for a byte range, 404 when missing. Set everything before <see cref="Send"/>. Main thread only.
/// </summary>
public sealed partial class WebRequest : IYieldInstruction, IDisposable
{
    public const string MethodGet = "GET";
    public const string MethodHead = "HEAD";
    public const string MethodPost = "POST";

    private const int ChunkSize = 64 * 1024;
    private const int MaxPresize = 64 * 1024 * 1024;

    private static readonly List<WebRequest> s_active = new();
    private static readonly Lazy<HttpClient> s_http = new(CreateClient);

    // Headers that HttpClient keeps on the content, not on the request.
    private static readonly HashSet<string> s_contentHeaders = new(StringComparer.OrdinalIgnoreCase)
    {
        "Content-Type", "Content-Encoding", "Content-Language", "Content-Location", "Content-MD5", "Content-Range",
        "Content-Disposition", "Expires", "Last-Modified", "Allow",
    };

    private readonly Dictionary<string, string> _requestHeaders = new(StringComparer.OrdinalIgnoreCase);
    private readonly object _gate = new();
    private int _timeout;
    private string? _downloadPath;
    private bool _appendToFile;
    private byte[]? _uploadData;
    private string? _contentType;

    // Written by the worker under _gate; the pump copies them into the visible state below.
    private long _wCode;
    private Dictionary<string, string>? _wHeaders;
    private long _wLength = -1;
    private long _wReceived;
    private byte[] _wBuffer = [];
    private bool _wToMemory = true;
    private bool _wFinished;
    private WebRequestResult _wResult;
    private string? _wError;

    private CancellationTokenSource? _cts;
    private WebRequestOperation? _operation;
    private volatile bool _aborted;
    private bool _disposed;
    private Dictionary<string, string> _responseHeaders = new(StringComparer.OrdinalIgnoreCase);
    private byte[] _buffer = [];
    private bool _bodyInMemory = true;
    private byte[]? _data;
    private long _frameStart;

    public WebRequest(string url, string method = MethodGet)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(url);
        ArgumentException.ThrowIfNullOrWhiteSpace(method);
        Url = url;
        Method = method.ToUpperInvariant();
    }

    public static WebRequest Get(string url) => new(url, MethodGet);

    public static WebRequest Head(string url) => new(url, MethodHead);

    /// <summary>A POST with a raw body sent as it is.</summary>
    public static WebRequest Post(string url, byte[]? body, string? contentType = "application/octet-stream") =>
        new(url, MethodPost) { UploadData = body, ContentType = contentType };

    public static WebRequest Post(string url, string body, string contentType = "text/plain; charset=utf-8") =>
        Post(url, Encoding.UTF8.GetBytes(body ?? throw new ArgumentNullException(nameof(body))), contentType);

    public string Url { get; }

    public string Method { get; }

    public byte[]? UploadData
    {
        get => _uploadData;
        set
        {
            CheckNotSent();
            _uploadData = value;
        }
    }

    /// <summary>The Content-Type of the upload body.</summary>
    public string? ContentType
    {
        get => _contentType;
        set
        {
            CheckNotSent();
            _contentType = value;
        }
    }

    /// <summary>Whole seconds the request may take from sending to its last byte; 0 for no limit. A time-out ends it as a connection error.</summary>
    public int Timeout
    {
        get => _timeout;
        set
        {
            CheckNotSent();
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            _timeout = value;
        }
    }

    /// <summary>
    /// When set, a successful body is written to this file instead of memory (its folder is created). An error
    /// answer never touches the file: its body is kept in memory.
    /// </summary>
    public string? DownloadFilePath
    {
        get => _downloadPath;
        set
        {
            CheckNotSent();
            _downloadPath = value;
        }
    }

    /// <summary>With <see cref="DownloadFilePath"/>, adds the body to the end of the file (to resume with a range) instead of replacing it.</summary>
    public bool AppendToFile
    {
        get => _appendToFile;
        set
        {
            CheckNotSent();
            _appendToFile = value;
        }
    }

    /// <summary>Sets a request header. Content-Length is always the upload's own length, so a value given for it is ignored.</summary>
    public void SetRequestHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(value);
        CheckNotSent();
        if (name.AsSpan().IndexOfAny('\r', '\n') >= 0 || value.AsSpan().IndexOfAny('\r', '\n') >= 0)
            throw new ArgumentException($"Header '{name}' must not contain line breaks.", nameof(value));
        _requestHeaders[name.Trim()] = value;
    }

    public string? GetRequestHeader(string name) => _requestHeaders.GetValueOrDefault(name);

    /// <summary>Asks for bytes <paramref name="start"/> to <paramref name="endInclusive"/> (to the end when none). A server may ignore it and answer 200 with the whole body.</summary>
    public void SetRange(long start, long? endInclusive = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(start);
        if (endInclusive is { } end && end < start)
            throw new ArgumentOutOfRangeException(nameof(endInclusive), $"The range end {end} is before its start {start}.");
        SetRequestHeader("Range", endInclusive is { } e ? $"bytes={start}-{e}" : $"bytes={start}-");
    }

    // ---- state, as of the last pump ----

    public bool IsSent { get; private set; }

    public bool IsDone { get; private set; }

    public WebRequestResult Result { get; private set; }

    /// <summary>The error text; none on success.</summary>
    public string? Error { get; private set; }

    /// <summary>The HTTP status; 0 until the answer's headers arrived.</summary>
    public long ResponseCode { get; private set; }

    /// <summary>0 to 1; 1 once done. Without a Content-Length it stays 0 until done.</summary>
    public float DownloadProgress { get; private set; }

    /// <summary>0 until the request has been sent whole (the answer's headers arrived), then 1.</summary>
    public float UploadProgress { get; private set; }

    public long DownloadedBytes { get; private set; }

    /// <summary>The Content-Length of the answer; -1 when unknown.</summary>
    public long ExpectedLength { get; private set; } = -1;

    /// <summary>The bytes of a memory download that arrived between the previous frame's pump and this one; empty for file downloads.</summary>
    public ReadOnlyMemory<byte> FrameData { get; private set; }

    /// <summary>The body in memory: whole once done; before that, a copy of what has arrived.</summary>
    public byte[] Data
    {
        get
        {
            if (_data is not null)
                return _data;
            var copy = _buffer.AsSpan(0, (int)Math.Min(DownloadedBytes, _buffer.Length)).ToArray();
            if (IsDone)
                _data = copy;
            return copy;
        }
    }

    /// <summary>The body as UTF-8 text, without a byte-order mark.</summary>
    public string Text => new UTF8Encoding(false).GetString(Data).TrimStart('\uFEFF');

    public bool IsNetworkError => Result == WebRequestResult.ConnectionError;

    public bool IsHttpError => Result == WebRequestResult.ProtocolError;

    public IReadOnlyDictionary<string, string> GetResponseHeaders() => _responseHeaders;

    public string? GetResponseHeader(string name) => _responseHeaders.GetValueOrDefault(name);

    bool IYieldInstruction.KeepWaiting => IsSent && !IsDone;

    /// <summary>Starts the transfer. Its results show from the next frame's pump on.</summary>
    public WebRequestOperation Send()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (IsSent)
            throw new InvalidOperationException($"The request to '{Url}' has already been sent; make a new one.");
        IsSent = true;
        Result = WebRequestResult.InProgress;
        _operation = new WebRequestOperation(this);
        _cts = new CancellationTokenSource();
        if (_timeout > 0)
            _cts.CancelAfter(TimeSpan.FromSeconds(_timeout));
        s_active.Add(this);
        var token = _cts.Token;
        _ = Task.Run(() => RunAsync(token));
        return _operation;
    }

    /// <summary>Stops the transfer; the request is done at once, as a connection error "Request aborted".</summary>
    public void Abort()
    {
        if (!IsSent || IsDone)
            return;
        _aborted = true;
        try
        {
            _cts?.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
        Pump();
        if (!IsDone)
            FinishVisible(WebRequestResult.ConnectionError, "Request aborted");
        s_active.Remove(this);
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        Abort();
        _disposed = true;
        s_active.Remove(this);
        _cts?.Dispose();
    }

    private void CheckNotSent()
    {
        if (IsSent)
            throw new InvalidOperationException($"The request to '{Url}' has been sent; its settings can't change.");
    }

    // ---- frame pump (main thread) ----

    /// <summary>Updates every request in flight; the frame loop calls this once per frame, in its events phase.</summary>
    internal static void PumpAll()
    {
        if (s_active.Count == 0)
            return;
        foreach (var r in s_active.ToArray())
        {
            r.Pump();
            if (r.IsDone)
                s_active.Remove(r);
        }
    }

    /// <summary>Stops every request in flight without completing them; a new engine loop calls this.</summary>
    internal static void AbortAll()
    {
        foreach (var r in s_active.ToArray())
        {
            r._aborted = true;
            try
            {
                r._cts?.Cancel();
            }
            catch (ObjectDisposedException)
            {
            }
        }
        s_active.Clear();
    }

    private void Pump()
    {
        if (IsDone)
            return;
        bool finished;
        WebRequestResult result;
        string? error;
        lock (_gate)
        {
            ResponseCode = _wCode;
            if (_wHeaders is not null)
                _responseHeaders = _wHeaders;
            ExpectedLength = _wLength;
            DownloadedBytes = _wReceived;
            _buffer = _wBuffer;
            _bodyInMemory = _wToMemory;
            finished = _wFinished;
            result = _wResult;
            error = _wError;
        }
        if (ResponseCode != 0)
            UploadProgress = 1f;
        FrameData = _bodyInMemory && DownloadedBytes > _frameStart
            ? new ReadOnlyMemory<byte>(_buffer, (int)_frameStart, (int)(DownloadedBytes - _frameStart))
            : ReadOnlyMemory<byte>.Empty;
        _frameStart = DownloadedBytes;
        DownloadProgress = ExpectedLength > 0 ? (float)Math.Min(1.0, (double)DownloadedBytes / ExpectedLength) : 0f;
        if (finished)
            FinishVisible(result, error);
        else
            _operation?.SetProgress(DownloadProgress);
    }

    private void FinishVisible(WebRequestResult result, string? error)
    {
        IsDone = true;
        Result = result;
        Error = error;
        DownloadProgress = 1f;
        if (_bodyInMemory && DownloadedBytes == _buffer.Length)
            _data = _buffer;
        _operation?.Finish();
    }

    // ---- transfer (worker) ----

    private async Task RunAsync(CancellationToken token)
    {
        FileStream? output = null;
        try
        {
            var target = Classify(Url);
            if (target.Path is not null)
                output = await RunFileAsync(target.Path, token).ConfigureAwait(false);
            else if (target.Uri is not null)
                output = await RunHttpAsync(target.Uri, token).ConfigureAwait(false);
            else
                Finish(WebRequestResult.ConnectionError, $"Unsupported protocol: '{Url}' is neither an http(s) or file URL nor a path.");
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            Finish(WebRequestResult.ConnectionError, _aborted ? "Request aborted" : "Request timeout");
        }
        catch (HttpRequestException e)
        {
            Finish(WebRequestResult.ConnectionError, e.HttpRequestError switch
            {
                HttpRequestError.NameResolutionError => $"Cannot resolve destination host ({e.Message})",
                HttpRequestError.ConnectionError => $"Cannot connect to destination host ({e.Message})",
                _ => e.Message,
            });
        }
        catch (WriteFailure e)
        {
            Finish(WebRequestResult.DataProcessingError, e.Message);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or NotSupportedException)
        {
            // A body that broke off (short of its Content-Length, a reset connection) or a file that went away mid-read.
            Finish(WebRequestResult.ConnectionError, e.Message);
        }
        catch (Exception e)
        {
            // Whatever else goes wrong, the request must still finish rather than wait forever.
            Finish(WebRequestResult.ConnectionError, $"{e.GetType().Name}: {e.Message}");
        }
        finally
        {
            if (output is not null)
                await output.DisposeAsync().ConfigureAwait(false);
        }
    }

    private async Task<FileStream?> RunHttpAsync(Uri uri, CancellationToken token)
    {
        using var message = new HttpRequestMessage(new HttpMethod(Method), uri);
        if (_uploadData is not null)
        {
            message.Content = new ByteArrayContent(_uploadData);
            if (!string.IsNullOrEmpty(_contentType))
                message.Content.Headers.TryAddWithoutValidation("Content-Type", _contentType);
        }
        foreach (var (name, value) in _requestHeaders)
        {
            if (string.Equals(name, "Content-Length", StringComparison.OrdinalIgnoreCase))
                continue;
            if (s_contentHeaders.Contains(name))
            {
                if (message.Content is not null)
                {
                    message.Content.Headers.Remove(name);
                    message.Content.Headers.TryAddWithoutValidation(name, value);
                }
                continue;
            }
            message.Headers.TryAddWithoutValidation(name, value);
        }
        using var response = await s_http.Value.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        var code = (int)response.StatusCode;
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        AddHeaders(headers, response.Headers);
        AddHeaders(headers, response.Content.Headers);
        var length = response.Content.Headers.ContentLength ?? -1;
        var protocolError = code >= 400;
        PublishHeaders(code, headers, length, toMemory: protocolError || _downloadPath is null);
        FileStream? output = null;
        if (Method != MethodHead)
        {
            await using var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            output = await CopyBodyAsync(body, length, toFile: !protocolError, token).ConfigureAwait(false);
        }
        if (protocolError)
            Finish(WebRequestResult.ProtocolError, $"HTTP/1.1 {code} {response.ReasonPhrase ?? ((HttpStatusCode)code).ToString()}");
        else
            Finish(WebRequestResult.Success, null);
        return output;
    }

    private async Task<FileStream?> RunFileAsync(string path, CancellationToken token)
    {
        if (Method != MethodGet && Method != MethodHead)
        {
            PublishHeaders(405, new Dictionary<string, string>(), 0, toMemory: true);
            Finish(WebRequestResult.ProtocolError, $"HTTP/1.1 405 Method Not Allowed: a file URL can only be read ({Method} '{path}')");
            return null;
        }
        FileStream source;
        try
        {
            source = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, ChunkSize, useAsync: true);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            PublishHeaders(404, new Dictionary<string, string>(), 0, toMemory: true);
            Finish(WebRequestResult.ProtocolError, $"HTTP/1.1 404 Not Found: no file '{path}'");
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            PublishHeaders(403, new Dictionary<string, string>(), 0, toMemory: true);
            Finish(WebRequestResult.ProtocolError, $"HTTP/1.1 403 Forbidden: file '{path}' can't be read");
            return null;
        }
        await using (source.ConfigureAwait(false))
        {
            var total = source.Length;
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            long start = 0, count = total;
            var code = 200;
            if (_requestHeaders.TryGetValue("Range", out var rangeText) && ByteRange.TryParse(rangeText, out var range))
            {
                if (!range.TryResolve(total, out start, out count))
                {
                    headers["Content-Range"] = $"bytes */{total}";
                    PublishHeaders(416, headers, 0, toMemory: true);
                    Finish(WebRequestResult.ProtocolError, $"HTTP/1.1 416 Range Not Satisfiable: '{rangeText}' for {total} bytes");
                    return null;
                }
                code = 206;
                headers["Content-Range"] = $"bytes {start}-{start + count - 1}/{total}";
            }
            headers["Content-Length"] = count.ToString(System.Globalization.CultureInfo.InvariantCulture);
            headers["Last-Modified"] = File.GetLastWriteTimeUtc(path).ToString("R", System.Globalization.CultureInfo.InvariantCulture);
            PublishHeaders(code, headers, count, toMemory: _downloadPath is null);
            FileStream? output = null;
            if (Method == MethodGet)
            {
                source.Seek(start, SeekOrigin.Begin);
                output = await CopyBodyAsync(new LimitedRead(source, count), count, toFile: true, token).ConfigureAwait(false);
            }
            Finish(WebRequestResult.Success, null);
            return output;
        }
    }

    private void PublishHeaders(int code, Dictionary<string, string> headers, long length, bool toMemory)
    {
        lock (_gate)
        {
            _wCode = code;
            _wHeaders = headers;
            _wLength = length;
            _wToMemory = toMemory;
        }
    }

    /// <summary>Moves the body to memory or to the download file; the file is closed when this returns or throws.</summary>
    private async Task<FileStream?> CopyBodyAsync(Stream body, long length, bool toFile, CancellationToken token)
    {
        if (toFile && _downloadPath is not null)
        {
            var file = OpenOutput(_downloadPath);
            var chunk = ArrayPool<byte>.Shared.Rent(ChunkSize);
            try
            {
                int n;
                while ((n = await body.ReadAsync(chunk.AsMemory(0, ChunkSize), token).ConfigureAwait(false)) > 0)
                {
                    try
                    {
                        await file.WriteAsync(chunk.AsMemory(0, n), token).ConfigureAwait(false);
                    }
                    catch (IOException e)
                    {
                        throw new WriteFailure($"The download file '{_downloadPath}' couldn't be written: {e.Message}");
                    }
                    lock (_gate)
                        _wReceived += n;
                }
                try
                {
                    await file.FlushAsync(token).ConfigureAwait(false);
                }
                catch (IOException e)
                {
                    throw new WriteFailure($"The download file '{_downloadPath}' couldn't be written: {e.Message}");
                }
            }
            catch
            {
                // A body that broke off keeps what arrived: flushed and closed before the request reports its end,
                // so a resumed download finds every byte on disk.
                try
                {
                    await file.DisposeAsync().ConfigureAwait(false);
                }
                catch (IOException)
                {
                }
                throw;
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(chunk);
            }
            try
            {
                await file.DisposeAsync().ConfigureAwait(false);
            }
            catch (IOException e)
            {
                throw new WriteFailure($"The download file '{_downloadPath}' couldn't be written: {e.Message}");
            }
            return null;
        }
        // The worker is the only writer of the buffer; bytes below the published count never change again, so the
        // main thread may read them without a copy. Growing swaps in a new array under the lock.
        var buffer = length > 0 ? new byte[Math.Min(length, MaxPresize)] : new byte[ChunkSize];
        long received = 0;
        lock (_gate)
            _wBuffer = buffer;
        while (true)
        {
            if (received == buffer.Length)
            {
                if (buffer.Length >= Array.MaxLength)
                    throw new WriteFailure($"The answer from '{Url}' is larger than memory downloads allow; download it to a file.");
                var bigger = new byte[Math.Min((long)Array.MaxLength, Math.Max(buffer.Length * 2L, ChunkSize))];
                buffer.AsSpan().CopyTo(bigger);
                buffer = bigger;
                lock (_gate)
                    _wBuffer = buffer;
            }
            var n = await body.ReadAsync(buffer.AsMemory((int)received), token).ConfigureAwait(false);
            if (n <= 0)
                break;
            received += n;
            lock (_gate)
                _wReceived = received;
        }
        return null;
    }

    private FileStream OpenOutput(string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir))
                Directory.CreateDirectory(dir);
            return new FileStream(path, _appendToFile ? FileMode.Append : FileMode.Create, FileAccess.Write, FileShare.Read, ChunkSize, useAsync: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new WriteFailure($"The download file '{path}' couldn't be opened: {e.Message}");
        }
    }

    private void Finish(WebRequestResult result, string? error)
    {
        lock (_gate)
        {
            if (_wFinished)
                return;
            _wFinished = true;
            _wResult = result;
            _wError = error;
        }
    }

    private static void AddHeaders(Dictionary<string, string> into, HttpHeaders headers)
    {
        foreach (var (name, values) in headers)
            into[name] = string.Join(", ", values);
    }

    [GeneratedRegex(@"^[A-Za-z][A-Za-z0-9+.\-]*://")]
    private static partial Regex SchemePrefix();

    /// <summary>An http(s) address, or the local path of a file URL or a plain path.</summary>
    internal static (Uri? Uri, string? Path) Classify(string url)
    {
        if (!SchemePrefix().IsMatch(url))
        {
            try
            {
                return (null, Path.GetFullPath(url));
            }
            catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
            {
                return (null, null);
            }
        }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri))
            return (null, null);
        if (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            return (uri, null);
        if (uri.IsFile)
            return (null, uri.LocalPath);
        return (null, null);
    }

    private static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = true,
            // Callers send their own Cookie headers; a cookie jar would add to them.
            UseCookies = false,
            AutomaticDecompression = DecompressionMethods.None,
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
            ConnectTimeout = TimeSpan.FromSeconds(60),
        };
        return new HttpClient(handler) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
    }

    private sealed class WriteFailure(string message) : Exception(message);
}
