using System.Buffers;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using Microsoft.Win32.SafeHandles;
using Quillmoor.AppUpdaterLib.Runtime.Download;
using Quillmoor.LoggerModule.Runtime;

namespace Quillmoor.AppUpdaterLib.Runtime.MTDownload;

/// <summary>
/// Downloads one file in byte ranges that run in parallel into one temporary file: an attempt probes the file,
/// runs 1, 2, 4 or 8 segment threads by the manifest size, restarts failed ranges, checks the MD5 and moves the file
/// into place; a series is one attempt and three retries more than 3 s apart. The planned ranges of a large file are
/// cut into pieces of at most <see cref="PieceSize"/> that the threads take in file order, so the hashed prefix
/// grows while the bytes arrive and little is left to hash after the last one. Runs on a pool worker; the attempt
/// runs on that worker itself, which hashes while it waits for the ranges, and the ranges are asynchronous
/// transfers, so a file costs no thread that spins.
/// </summary>
public sealed class MTHttpDownloadComponent : IMTHttpDownloadComponent
{
    public const int MAX_RETRY_COUNT = 3;
    public const int Size_Single_Thread = 1048576;
    public const int Size_Double_Thread = 4194304;
    public const int Size_Four_Thread = 8388608;
    public const int Count_Single_Thread = 1;
    public const int Count_Double_Thread = 2;
    public const int Count_Four_Thread = 4;

    /// <summary>The longest range one request asks for; the plan's ranges are cut into pieces of this size or less.</summary>
    public const int PieceSize = 2 * 1024 * 1024;

    // A range reads up to this much before it writes (sooner when the network makes it wait): fewer, larger writes.
    private const int BufferSize = 1024 * 1024;

    private static readonly LazyLogger s_logger = new("MTHttpDownloadComponent");

    private int mState;
    private string? mUrl;
    private string? mFilePath;
    private string? mTemporyPath;
    private int mSize;
    private float mRetryInterval = 3f;
    private DateTime mRetryStartDateTime = DateTime.MinValue;
    private int mRetryCount;
    private string? mMd5;
    private Action<bool>? mDownloadCompletedCallBack;
    private readonly List<Task> mSegmentThreads = new();
    private readonly List<FileSegment> mSegments = new();

    // The ranges write one at a time: concurrent writes to one file only spin on its lock in the kernel.
    private readonly Lock mWriteGate = new();

    // Set once a server answered a range with the whole body; from then on the file comes in one range.
    private volatile bool mRangesIgnored;

    /// <summary>When a transfer counts as stalled or too slow.</summary>
    public TransferLimits Limits { get; set; } = TransferLimits.Default;

    /// <summary>Cancels every transfer of this component (the batch it belongs to was abandoned).</summary>
    public CancellationToken Cancellation { get; set; }

    public DownloadState State
    {
        get => (DownloadState)Volatile.Read(ref mState);
        private set => Volatile.Write(ref mState, (int)value);
    }

    public string? TemporaryPath => mTemporyPath;

    public float RetryInterval
    {
        get => mRetryInterval;
        set => mRetryInterval = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "The retry interval must not be negative.");
    }

    public bool IsCanWorking() => State == DownloadState.Idle;

    public static int CalcThreadsCountByFileSize(int size) => size switch
    {
        < Size_Single_Thread => Count_Single_Thread,
        < Size_Double_Thread => Count_Double_Thread,
        < Size_Four_Thread => Count_Four_Thread,
        _ => MTFileDownloader.MaxThreadCount,
    };

    public void SetTemporaryPath(string fileName) => mTemporyPath = AssetsFileSystem.GetWritePath("g_caches/" + fileName + "_tmp");

    public void Collect(string url, string filePath, int size, string md5, Action<bool> downloadCompleted)
    {
        mUrl = url;
        mFilePath = filePath;
        mSize = size;
        mMd5 = md5;
        mDownloadCompletedCallBack = downloadCompleted;
    }

    public void Download(string url, string filePath, int size, string md5, Action<bool> downloadCompleted)
    {
        if (State != DownloadState.Idle)
            return;
        Clear();
        Collect(url, filePath, size, md5, downloadCompleted);
        var folder = Path.GetDirectoryName(mTemporyPath);
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);
        State = DownloadState.Downloading;
        DownloadInternal();
    }

    public void Update()
    {
        switch (State)
        {
            case DownloadState.StartDownload:
                State = DownloadState.Downloading;
                DownloadInternal();
                break;
            case DownloadState.DownloadAgain:
                OnDownloadAgain();
                break;
            case DownloadState.WaitToRetry:
                OnWaitToRetry();
                break;
            case DownloadState.DownloadSuccess:
            case DownloadState.DownloadFailure:
                {
                    var result = State == DownloadState.DownloadSuccess;
                    var callback = mDownloadCompletedCallBack;
                    try
                    {
                        callback?.Invoke(result);
                    }
                    finally
                    {
                        Clear();
                    }
                    break;
                }
        }
    }

    public float GetProgress()
    {
        lock (mSegments)
            return mSegments.Count == 0 ? 0f : mSegments.Average(s => s.Progress);
    }

    public void Clear()
    {
        mRetryCount = 0;
        State = DownloadState.Idle;
        mUrl = null;
        mFilePath = null;
        mMd5 = null;
        mDownloadCompletedCallBack = null;
        mRetryStartDateTime = DateTime.MinValue;
    }

    private void OnDownloadAgain()
    {
        if (Cancellation.IsCancellationRequested || mRetryCount > MAX_RETRY_COUNT - 1)
        {
            State = DownloadState.DownloadFailure;
            return;
        }
        mRetryStartDateTime = DateTime.Now;
        State = DownloadState.WaitToRetry;
        mRetryCount++;
        s_logger.Value?.DebugFormat("Download the file that url is \"{0}\" after {1} seconds .", mUrl!, mRetryInterval);
    }

    private void OnWaitToRetry()
    {
        var due = mRetryStartDateTime + TimeSpan.FromSeconds(mRetryInterval);
        var left = due - DateTime.Now;
        if (left > TimeSpan.Zero)
        {
            // Sleep through the wait instead of polling; a cancelled batch wakes the worker at once.
            Cancellation.WaitHandle.WaitOne(left + TimeSpan.FromMilliseconds(1));
            if (Cancellation.IsCancellationRequested)
            {
                State = DownloadState.DownloadFailure;
                return;
            }
            if (DateTime.Now <= due)
                return;
        }
        s_logger.Value?.DebugFormat("Start retry download file , retry time : {0} .", mRetryCount);
        State = DownloadState.Downloading;
        mRetryStartDateTime = DateTime.MinValue;
        DownloadInternal();
    }

    private void DownloadInternal()
    {
        s_logger.Value?.Debug("Downloading " + mUrl);
        OnDownloadThreadStarted();
    }

    /// <summary>One attempt. Its last write to the component is the state it ends in.</summary>
    internal void OnDownloadThreadStarted()
    {
        DownloadState result;
        try
        {
            result = RunAttempt();
        }
        catch (Exception e)
        {
            // The attempt never ends without a verdict: anything unexpected is a failed attempt.
            s_logger.Value?.Warn("Download failed. exception:" + e.Message);
            result = DownloadState.DownloadAgain;
        }
        State = result;
    }

    private DownloadState RunAttempt()
    {
        var url = mUrl!;
        var temp = mTemporyPath!;
        var final = mFilePath!;
        var md5 = mMd5 ?? string.Empty;
        var record = SegmentRecord.PathFor(temp);
        if (string.IsNullOrEmpty(md5))
        {
            // A file that cannot be verified is never reported as done.
            s_logger.Value?.Error("The manifest gives no MD5 for " + url + " ; the file cannot be verified .");
            return DownloadState.DownloadFailure;
        }

        // Ranges an earlier run (or attempt) already wrote are taken from the record beside the temporary file;
        // without a usable record every range starts at its beginning.
        var threads = mRangesIgnored ? 1 : CalcThreadsCountByFileSize(mSize);
        var plan = Plan(threads);
        threads = Math.Min(threads, plan.Length);
        var resumed = mSize > 0 && !mRangesIgnored ? SegmentRecord.Load(record, temp, mSize, md5, plan, s_logger.Value) : null;
        if (resumed is null)
            SegmentRecord.Delete(record, s_logger.Value);
        else
            s_logger.Value?.Debug("Resume an interrupted file download , original file path is \"" + final + "\".");
        var segments = BuildSegments(plan, resumed);

        FileSegment[]? watched = null;
        using var watch = new AttemptWatch(Limits, Cancellation, () => SaveRecord(record, md5, watched));
        var token = watch.Token;

        // Probe: the first range still missing bytes. Its body feeds that range, and its answer tells at once whether
        // the server honours ranges (206) or ignores them (200, the whole body): then the file comes in one range.
        var first = Array.Find(segments, s => !s.IsComplete);
        HttpResponseMessage? probe = null;
        if (first is not null)
        {
            var probeStart = mSize > 0 ? first.mStartPos : -1;
            var probeEnd = segments.Length > 1 ? first.mEndPos : 0;
            try
            {
                using (watch.Begin())
                    probe = Send(url, probeStart, probeEnd, token);
                if (probe.StatusCode == HttpStatusCode.OK && mSize > 0 && (segments.Length > 1 || probeStart > 0))
                {
                    mRangesIgnored = true;
                    threads = 1;
                    plan = SegmentCalculator.GetSegments(1, mSize);
                    resumed = null;
                    SegmentRecord.Delete(record, s_logger.Value);
                    segments = BuildSegments(plan, null);
                    first = segments[0];
                }
                else
                {
                    EnsureStatus(probe, probeStart);
                }
            }
            catch (Exception e) when (e is HttpRequestException or IOException or OperationCanceledException or InvalidDataException)
            {
                probe?.Dispose();
                return Stopped(watch, url) ?? Again("Download failed. exception:" + e.Message);
            }
        }

        lock (mSegmentThreads)
            mSegmentThreads.Clear();
        lock (mSegments)
        {
            mSegments.Clear();
            mSegments.AddRange(segments);
        }

        SafeFileHandle output;
        try
        {
            // Exclusive: an attempt of an abandoned batch that still runs can never write into this one's file.
            // Synchronous: a write lands in the page cache at once, and an asynchronous one would only hand it to
            // another pool thread.
            output = File.OpenHandle(temp, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            if (resumed is null)
                RandomAccess.SetLength(output, mSize);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            probe?.Dispose();
            return Again("Download failed. exception:" + e.Message);
        }
        using (probe)
        using (output)
        using (var hasher = new PrefixHasher(output, segments))
        {
            if (first is not null && probe is not null)
                first.mInputStream = probe.Content.ReadAsStream(token);
            watched = segments;
            var queue = new SegmentQueue(segments);
            for (var i = 0; i < threads; i++)
                StartDownloadSegement(queue, output, url, hasher, watch);
            // This worker hashes while the ranges run, bytes resumed from the record first; it sleeps when it has
            // caught up, and a range that writes or ends wakes it.
            do
            {
                while (!AllSegmentThreadDone(0))
                    hasher.HashOrWait(1000);
            }
            while (RestartFailedSegments(threads, output, url, hasher, watch));
            watch.Dispose();

            var stopped = Stopped(watch, url);
            if (stopped is not null || token.IsCancellationRequested || segments.Any(s => s.mState != SegmentState.Finished))
            {
                // What arrived stays for the next attempt or run.
                SaveRecord(record, md5, segments);
                return stopped ?? DownloadState.DownloadAgain;
            }

            // A listed size of 0 reads the whole body: the hash then covers the file as it arrived.
            var length = mSize > 0 ? mSize : RandomAccess.GetLength(output);
            var actual = hasher.Finish(length) ?? "(incomplete)";
            if (!string.Equals(actual, md5, StringComparison.OrdinalIgnoreCase))
            {
                s_logger.Value?.Debug("Target md5 : " + md5 + " , temporary file md5 : " + actual + " .");
                output.Dispose();
                SegmentRecord.Delete(record, s_logger.Value);
                DownloadPaths.TryDelete(temp, s_logger.Value);
                s_logger.Value?.Debug("Download failure , delete it and retry download. Original file path is \"" + final + "\" .");
                return DownloadState.DownloadAgain;
            }
            s_logger.Value?.Debug("Verify file that was downloaded successful! MD5 : " + actual);
        }
        DownloadPaths.MoveIntoPlace(temp, final);
        SegmentRecord.Delete(record, s_logger.Value);
        s_logger.Value?.Info("Move File From " + temp + " to " + final);
        s_logger.Value?.Debug("Save file to local. Path is \"" + final + "\" . TemporyPath:" + temp);
        return DownloadState.DownloadSuccess;
    }

    /// <summary>The ranges of <paramref name="threads"/> threads, cut into pieces the threads take in order.</summary>
    private Segment[] Plan(int threads) =>
        SegmentCalculator.GetPieces(SegmentCalculator.GetSegments(threads, mSize), PieceSize);

    private static FileSegment[] BuildSegments(Segment[] plan, long[]? resumed)
    {
        var segments = new FileSegment[plan.Length];
        for (var i = 0; i < plan.Length; i++)
            segments[i] = new FileSegment(i, plan[i].StartPosition, plan[i].EndPosition, resumed?[i] ?? plan[i].StartPosition);
        return segments;
    }

    private static DownloadState Again(string message)
    {
        s_logger.Value?.Warn(message);
        return DownloadState.DownloadAgain;
    }

    /// <summary>
    /// A transfer that stalled or crawled ends this attempt only: the series retries the same server, and the range
    /// record lets the next attempt resume after what arrived. Each attempt has its own watch, so every retry is
    /// bounded by the same limits.
    /// </summary>
    private DownloadState? Stopped(AttemptWatch watch, string url)
    {
        switch (watch.Verdict)
        {
            case TransferVerdict.Stalled:
                s_logger.Value?.Error("No data from " + url + " for " + Limits.StallSeconds + " s ; the attempt is given up .");
                return DownloadState.DownloadAgain;
            case TransferVerdict.TooSlow:
                s_logger.Value?.Error("The download of " + url + " is slower than " + Limits.MinBytesPerSecond + " B/s over " + Limits.SpeedWindowSeconds + " s ; the attempt is given up .");
                return DownloadState.DownloadAgain;
            default:
                return null;
        }
    }

    private void SaveRecord(string path, string md5, FileSegment[]? segments)
    {
        if (segments is null || mSize <= 0 || segments.Length == 0)
            return;
        try
        {
            SegmentRecord.Save(path, mSize, md5, segments);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Without a record the next run only starts this file over.
            s_logger.Value?.Warn("Save the range record " + path + " failure : " + e.Message);
        }
    }

    /// <summary>
    /// Starts a segment thread: it runs the queue's ranges one after another and ends when the queue is empty or a
    /// range of its own failed (a failing server then costs one request per thread, not one per range).
    /// </summary>
    internal void StartDownloadSegement(SegmentQueue queue, SafeFileHandle output, string url, PrefixHasher hasher, AttemptWatch watch)
    {
        ArgumentNullException.ThrowIfNull(queue);
        var task = Task.Run(async () =>
        {
            while (!watch.Token.IsCancellationRequested && queue.TryTake(out var segment))
            {
                await OnSegmentThreadStarted(segment, output, url, hasher, watch).ConfigureAwait(false);
                if (segment.mState == SegmentState.Error)
                    break;
            }
        }, CancellationToken.None);
        // After the task has completed, so that the woken hasher sees it done.
        task.ContinueWith(_ => hasher.Wake(), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        lock (mSegmentThreads)
            mSegmentThreads.Add(task);
    }

    /// <summary>Waits up to <paramref name="timeout"/> ms for the running ranges; true when all have ended.</summary>
    public bool AllSegmentThreadDone(int timeout)
    {
        Task[] running;
        lock (mSegmentThreads)
            running = mSegmentThreads.ToArray();
        var done = running.Length == 0 || Task.WaitAll(running, timeout);
        lock (mSegmentThreads)
            mSegmentThreads.RemoveAll(t => t.IsCompleted);
        return done;
    }

    /// <summary>
    /// After a pass: once every failed range may retry and its 1 s since the failure has passed, runs the failed
    /// ranges again (each continuing from where it stopped) together with those no thread reached, on up to
    /// <paramref name="threads"/> threads; true when a pass was started or is waited for. A range out of retries
    /// ends the attempt.
    /// </summary>
    internal bool RestartFailedSegments(int threads, SafeFileHandle output, string url, PrefixHasher hasher, AttemptWatch watch)
    {
        var token = watch.Token;
        if (token.IsCancellationRequested)
            return false;
        FileSegment[] segments;
        lock (mSegments)
            segments = mSegments.ToArray();
        var failed = segments.Where(s => s.mState == SegmentState.Error).ToList();
        if (failed.Count == 0 || failed.Any(s => !s.CanRetry || s.mLastErrorTime == DateTime.MinValue))
            return false;
        var wait = failed.Max(s => FileSegment.RetryDelay * 1000 - (int)(DateTime.Now - s.mLastErrorTime).TotalMilliseconds);
        if (wait > 0)
        {
            token.WaitHandle.WaitOne(wait);
            return true;
        }
        foreach (var segment in failed)
            segment.mRetriedCount++;
        var queue = new SegmentQueue(segments.Where(s => s.mState is SegmentState.Error or SegmentState.Idle));
        for (var i = 0; i < Math.Min(threads, queue.Count); i++)
            StartDownloadSegement(queue, output, url, hasher, watch);
        return true;
    }

    /// <summary>One run of a range: reads its bytes and writes them at their offset, continuing from where it stopped.</summary>
    internal async Task OnSegmentThreadStarted(FileSegment segment, SafeFileHandle output, string url, PrefixHasher hasher, AttemptWatch watch)
    {
        segment.SetError(null);
        if (segment.IsComplete)
        {
            segment.mState = SegmentState.Finished;
            return;
        }
        var token = watch.Token;
        HttpResponseMessage? response = null;
        var buffer = ArrayPool<byte>.Shared.Rent(BufferSize);
        var transfer = watch.Begin();
        try
        {
            segment.mState = SegmentState.Connecting;
            if (segment.mInputStream is null)
            {
                var start = segment.mStartPos;
                response = await SendAsync(url, start == 0 && segment.mEndPos <= 0 ? -1 : start, segment.mEndPos, token).ConfigureAwait(false);
                if (start > 0 && response.StatusCode == HttpStatusCode.OK)
                {
                    // The whole body at every range's offset would corrupt the file: the next attempt comes in one range.
                    mRangesIgnored = true;
                    segment.mRetriedCount = FileSegment.MaxRetryCount;
                    throw new InvalidDataException("The server ignored the range starting at " + start + ".");
                }
                EnsureStatus(response, start == 0 && segment.mEndPos <= 0 ? -1 : start);
                segment.mInputStream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            }
            segment.mState = SegmentState.Downloading;
            var input = segment.mInputStream;
            var end = segment.mEndPos;
            var ended = false;
            while (!ended)
            {
                var start = segment.mStartPos;
                // Never past the range end: a longer body is cut there.
                var want = end > 0 ? (int)Math.Min(BufferSize, end - start) : BufferSize;
                if (want < 1)
                    break;
                var filled = 0;
                var written = 0;
                while (filled < want)
                {
                    // No time-out per read: the attempt's watch cancels the token when the transfer stalls.
                    var read = input.ReadAsync(buffer.AsMemory(filled, want - filled), token);
                    if (!read.IsCompleted && filled > written)
                    {
                        // What arrived is written before waiting for more: a stalled or abandoned range keeps it.
                        Write(output, segment, hasher, buffer.AsSpan(written, filled - written), start + written);
                        written = filled;
                    }
                    var n = await read.ConfigureAwait(false);
                    if (n == 0)
                    {
                        ended = true;
                        break;
                    }
                    filled += n;
                    transfer.Add(n);
                }
                if (filled > written)
                    Write(output, segment, hasher, buffer.AsSpan(written, filled - written), start + written);
                // A body that ends short of its range is a failed run; a restart continues from here.
                if (ended && end > 0 && segment.mStartPos < end)
                    throw new IOException("The body ended at " + segment.mStartPos + ", before the range end " + end + ".");
            }
            segment.ClampStartToEnd();
            segment.mState = SegmentState.Finished;
        }
        catch (Exception e)
        {
            segment.SetError(e);
            if (watch.Verdict == TransferVerdict.Progressing)
                s_logger.Value?.Warn(e.ToString());
        }
        finally
        {
            transfer.Dispose();
            ArrayPool<byte>.Shared.Return(buffer);
            var input = segment.mInputStream;
            segment.mInputStream = null;
            input?.Dispose();
            response?.Dispose();
        }
    }

    private void Write(SafeFileHandle output, FileSegment segment, PrefixHasher hasher, ReadOnlySpan<byte> data, long offset)
    {
        lock (mWriteGate)
            RandomAccess.Write(output, data, offset);
        hasher.Written(segment, data.Length);
    }

    private static HttpRequestMessage Request(string url, long start, long endExclusive)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, url);
        if (start >= 0)
        {
            // The range end a header names is inclusive.
            request.Headers.Range = endExclusive > 0 ? new RangeHeaderValue(start, endExclusive - 1) : new RangeHeaderValue(start, null);
        }
        return request;
    }

    private static HttpResponseMessage Send(string url, long start, long endExclusive, CancellationToken token) =>
        SendAsync(url, start, endExclusive, token).GetAwaiter().GetResult();

    /// <summary>Headers only; the body is read as it arrives. The attempt's watch bounds the wait.</summary>
    private static async Task<HttpResponseMessage> SendAsync(string url, long start, long endExclusive, CancellationToken token)
    {
        using var request = Request(url, start, endExclusive);
        return await MTHttp.Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
    }

    /// <summary>A success status; for a range, a 206 whose Content-Range starts where it was asked (or a plain 200 for the probe).</summary>
    private static void EnsureStatus(HttpResponseMessage response, long start)
    {
        if (!response.IsSuccessStatusCode)
        {
            var code = (int)response.StatusCode;
            response.Dispose();
            throw new HttpRequestException("HTTP " + code.ToString(CultureInfo.InvariantCulture), null, (HttpStatusCode)code);
        }
        if (start < 0 || response.StatusCode == HttpStatusCode.OK)
            return;
        if (response.StatusCode != HttpStatusCode.PartialContent || response.Content.Headers.ContentRange?.From != start)
        {
            response.Dispose();
            throw new InvalidDataException("The answer to a range from " + start + " does not start there.");
        }
    }

    public enum DownloadState
    {
        Idle = 0,
        StartDownload = 1,
        Downloading = 2,
        DownloadAgain = 3,
        WaitToRetry = 4,
        DownloadSuccess = 5,
        DownloadFailure = 6,
    }
}
