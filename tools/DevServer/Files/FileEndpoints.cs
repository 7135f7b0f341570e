/*
 * Serves files from two root folders over HTTP and can spoil the answers on purpose, so that a
 * downloader's retry, resume and fallback can be exercised. Map sends both routes to ServeAsync,
 * which finds the file with Resolve, reads the wanted part with ParseRange and then streams it in
 * chunks. Faults is consulted along the way: first for a missing CDN, then for ignored ranges, and
 * last for damage to the body. Every request ends in a record in m_requests, a list that is locked
 * on each access because requests run in parallel.
 */
using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace DevServer.Files;

/// <summary>
/// The CDN and OSS file servers: GET and HEAD of the published files below "/cdn/" and "/oss/", with single byte
/// ranges (206 and Content-Range; 416 past the end). Paths are percent-decoded, so "%23" names a file whose name
/// holds "#". A path that would leave its root is answered 404. Faults come from <see cref="Faults"/>.
/// </summary>
public sealed class FileEndpoints
{
    public const string Cdn = "cdn";
    public const string Oss = "oss";

    private const int ChunkSize = 64 * 1024;

    private readonly string m_cdnRoot;
    private readonly string m_ossRoot;
    private readonly List<FileRequestRecord> m_requests = [];
    private readonly Action<string>? m_log;

    /// <summary>
    /// Without an OSS root both servers publish the same folder. Roots are made absolute here
    /// because Resolve compares full paths against them.
    /// </summary>
    public FileEndpoints(string cdnRoot, string? ossRoot = null, Action<string>? log = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(cdnRoot);
        m_cdnRoot = Path.GetFullPath(cdnRoot);
        m_ossRoot = Path.GetFullPath(ossRoot ?? cdnRoot);
        m_log = log;
    }

    public FileFaults Faults { get; } = new();

    public string CdnRoot => m_cdnRoot;

    public IReadOnlyList<FileRequestRecord> Requests
    {
        get
        {
            // Hands out a copy, so a caller can enumerate it while new requests are being
            // recorded.
            lock (m_requests)
                return m_requests.ToArray();
        }
    }

    public void ClearRequests()
    {
        lock (m_requests)
            m_requests.Clear();
    }

    public void Map(IEndpointRouteBuilder app)
    {
        ArgumentNullException.ThrowIfNull(app);
        // Plain request delegates: a handler with bound parameters is compiled from expressions at start-up.
        app.MapMethods("/" + Cdn + "/{**path}", ["GET", "HEAD"], context => ServeAsync(context, Cdn, m_cdnRoot, PathOf(context)));
        app.MapMethods("/" + Oss + "/{**path}", ["GET", "HEAD"], context => ServeAsync(context, Oss, m_ossRoot, PathOf(context)));
    }

    /// <summary>
    /// Null when nothing follows the server name; ServeAsync turns that into an empty path, which
    /// Resolve rejects, giving 404.
    /// </summary>
    private static string? PathOf(HttpContext context) => context.Request.RouteValues["path"] as string;

    private async Task ServeAsync(HttpContext context, string server, string root, string? path)
    {
        var request = context.Request;
        var response = context.Response;
        var method = request.Method;
        var rangeHeader = request.Headers.Range.ToString();
        var relative = path ?? string.Empty;
        // Body bytes written so far; it drives the loop and ends up in the record, so it stays 0
        // for HEAD and for error answers.
        long sent = 0;
        try
        {
            // Tested before Applies, so this switch ignores both the path filter and the scope.
            if (server == Cdn && Faults.CdnNotFound)
            {
                response.StatusCode = StatusCodes.Status404NotFound;
                return;
            }
            var file = Resolve(root, relative);
            if (file is null)
            {
                response.StatusCode = StatusCodes.Status404NotFound;
                return;
            }
            var length = new FileInfo(file).Length;
            // Decided once per answer; it gates every fault below.
            var faulty = Faults.Applies(server, relative);
            long start = 0, count = length;
            var partial = false;
            if (rangeHeader.Length > 0 && !(faulty && Faults.IgnoreRanges))
            {
                // Malformed headers and lists of several ranges also come back null and are
                // answered 416, like a start past the end.
                var range = ParseRange(rangeHeader, length);
                if (range is null)
                {
                    response.StatusCode = StatusCodes.Status416RangeNotSatisfiable;
                    response.Headers.ContentRange = "bytes */" + length.ToString(CultureInfo.InvariantCulture);
                    return;
                }
                (start, count) = range.Value;
                partial = true;
            }
            response.StatusCode = partial ? StatusCodes.Status206PartialContent : StatusCodes.Status200OK;
            response.ContentType = "application/octet-stream";
            response.ContentLength = count;
            if (!(faulty && Faults.IgnoreRanges))
                response.Headers.AcceptRanges = "bytes";
            // The end position is inclusive: start 900 and count 100 of a 1000-byte file give
            // "bytes 900-999/1000".
            if (partial)
                response.Headers.ContentRange = $"bytes {start}-{start + count - 1}/{length}";
            // HEAD leaves before the counted faults are taken, so it never uses one up.
            if (HttpMethods.IsHead(method))
                return;

            var truncate = faulty && FileFaults.Take(ref Faults.TruncateCount);
            // Truncation wins over stalling, and a truncated answer leaves the stall counter
            // untouched.
            var stall = !truncate && faulty && FileFaults.Take(ref Faults.StallCount);
            var corrupt = faulty && FileFaults.Take(ref Faults.WrongBytesCount);
            // Content-Length already promises the full count, so stopping at half lets the client
            // notice that the body is incomplete.
            var limit = truncate || stall ? count / 2 : count;
            // The offset counts from the start of the sent part, not of the file; -1 never falls
            // inside a chunk.
            var corruptAt = corrupt ? count / 2 : -1;
            var rate = faulty ? Faults.BytesPerSecond : 0;
            // The sharing flags let the file be rewritten or deleted while it is being sent.
            await using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, ChunkSize, useAsync: true);
            stream.Seek(start, SeekOrigin.Begin);
            var buffer = new byte[ChunkSize];
            var clock = System.Diagnostics.Stopwatch.StartNew();
            var token = context.RequestAborted;
            while (sent < limit)
            {
                var chunk = (int)Math.Min(buffer.Length, limit - sent);
                // Throttled chunks hold about a twentieth of a second of data: 100,000 B/s gives
                // 5,000 bytes. The minimum of 1 keeps rates below 20 moving.
                if (rate > 0)
                    chunk = Math.Min(chunk, Math.Max(1, rate / 20));
                var n = await stream.ReadAsync(buffer.AsMemory(0, chunk), token);
                if (n <= 0)
                    break;
                // Flips one byte in the chunk that covers the offset. With 200,000 bytes and full
                // 65,536-byte chunks, offset 100,000 lies in the second chunk at index 34,464.
                if (corruptAt >= sent && corruptAt < sent + n)
                    buffer[corruptAt - sent] ^= 0xFF;
                await response.Body.WriteAsync(buffer.AsMemory(0, n), token);
                sent += n;
                if (rate > 0)
                {
                    // Compares the total sent with the total time, so a slow write is made up for
                    // later instead of adding to the delay.
                    var due = TimeSpan.FromSeconds((double)sent / rate);
                    var ahead = due - clock.Elapsed;
                    if (ahead > TimeSpan.Zero)
                        await Task.Delay(ahead, token);
                }
            }
            if (truncate)
            {
                // Flushed first so the half body goes out before the connection is torn down.
                await response.Body.FlushAsync(token);
                context.Abort();
            }
            if (stall)
            {
                await response.Body.FlushAsync(token);
                // Waits until the client leaves; the cancellation is caught below, so a stalled
                // request is recorded only then.
                await Task.Delay(Timeout.Infinite, token);
            }
        }
        catch (OperationCanceledException)
        {
            // The client went away.
        }
        catch (IOException)
        {
            // The client went away mid-body.
        }
        finally
        {
            var record = new FileRequestRecord(server, method, relative, rangeHeader.Length > 0 ? rangeHeader : null, response.StatusCode, sent);
            lock (m_requests)
                m_requests.Add(record);
            m_log?.Invoke($"{method} /{server}/{relative} {(record.Range is null ? string.Empty : record.Range + " ")}-> {record.Status} ({sent} B)");
        }
    }

    /// <summary>The file a decoded path names below the root, or none when it is missing or would leave the root.</summary>
    internal static string? Resolve(string root, string relative)
    {
        // A backslash is refused because it separates folders on some platforms and not on others.
        if (relative.Length == 0 || relative.Contains('\0') || relative.Contains('\\'))
            return null;
        string full;
        try
        {
            full = Path.GetFullPath(Path.Combine(root, relative));
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return null;
        }
        // The trailing separator matters: without it, root "/data/cdn" would also accept
        // "/data/cdn-old/x". GetFullPath has already resolved any ".." parts by then.
        var prefix = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        if (!full.StartsWith(prefix, StringComparison.Ordinal) || !File.Exists(full))
            return null;
        return full;
    }

    /// <summary>One range "a-b", "a-" or "-n" within the length; none when it is malformed or lies outside.</summary>
    internal static (long Start, long Count)? ParseRange(string header, long length)
    {
        var text = header.Trim();
        if (!text.StartsWith("bytes=", StringComparison.OrdinalIgnoreCase) || text.Contains(','))
            return null;
        // Drops the six characters of "bytes=".
        text = text[6..];
        var dash = text.IndexOf('-');
        if (dash < 0)
            return null;
        var a = text[..dash].Trim();
        var b = text[(dash + 1)..].Trim();
        if (a.Length == 0)
        {
            // Suffix form, counted from the end: "-100" of 1000 bytes gives start 900, count 100,
            // and a suffix longer than the file gives all of it. NumberStyles.None admits digits
            // only, so signs are refused.
            if (!long.TryParse(b, NumberStyles.None, CultureInfo.InvariantCulture, out var suffix) || suffix <= 0 || length == 0)
                return null;
            var n = Math.Min(suffix, length);
            return (length - n, n);
        }
        // The first valid start is 0, so an empty file satisfies no range.
        if (!long.TryParse(a, NumberStyles.None, CultureInfo.InvariantCulture, out var first) || first >= length)
            return null;
        var last = length - 1;
        if (b.Length > 0)
        {
            if (!long.TryParse(b, NumberStyles.None, CultureInfo.InvariantCulture, out var end) || end < first)
                return null;
            // An end past the file is cut back: "990-2000" of 1000 bytes gives start 990, count
            // 10.
            last = Math.Min(end, length - 1);
        }
        return (first, last - first + 1);
    }
}
