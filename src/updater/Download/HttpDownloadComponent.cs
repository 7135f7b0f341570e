/*
 * Splits the work between a routine and a per-frame state machine that meet in mState.
 * DownloadInternal runs one attempt and ends it by setting DownloadAgain, DownloadSuccess or
 * DownloadFailure; Update turns these into a wait and a new attempt, or into the callback. The
 * temporary name depends on the final name and the MD5, not on the URL, so a later attempt, even
 * against another server, can resume from bytes already on disk. The final path is touched only
 * after both length and MD5 match. mHead and mGet expose the request in flight so that
 * StopTransfer can dispose it from outside the routine.
 */
using System.Collections;
using System.Diagnostics;
using System.Globalization;
using Engine;
using Quillmoor.Core.Utilities;
using Quillmoor.LoggerModule.Runtime;

namespace Quillmoor.AppUpdaterLib.Runtime.Download;

/// <summary>
/// Downloads one URL to its final path through a temporary file: HEAD for the length, a GET that resumes an
/// interrupted temporary file with a range, an MD5 check, then the move into place; three retries 3 s apart.
/// Main thread, driven by its per-frame update and a routine.
/// </summary>
public sealed class HttpDownloadComponent : Behaviour
{
    /// <summary>
    /// Counts retries after the first attempt, so a series makes at most four attempts.
    /// </summary>
    public const int MAX_RETRY_COUNT = 3;


    private static readonly LazyLogger s_logger = new("HttpDownloadComponent");

    private DownloadState mState;
    private string? mUrl;
    private string? mFilePath;
    private string? mTemporyPath;
    private float mRetryInterval = 3f;
    private double mRetryStartTime;
    private int mRetryCount;
    private string? mMd5;
    private Action<bool>? mDownloadCompletedCallBack;
    private float mProgress;
    private Routine? mRoutine;
    private WebRequest? mHead;
    private WebRequest? mGet;

    // A server that answered a range with the whole body: the next attempt starts from nothing.
    private bool mRestartFromZero;

    public DownloadState State => mState;

    public float Progress => mProgress;

    /// <summary>When a transfer counts as stalled or too slow.</summary>
    public TransferLimits Limits { get; set; } = TransferLimits.Default;

    public float RetryInterval
    {
        get => mRetryInterval;
        set => mRetryInterval = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "The retry interval must not be negative.");
    }

    public bool IsCanWorking() => mState == DownloadState.Idle;

    /// <summary>
    /// Ignored while a file is in hand, and the callback passed in is then not called.
    /// </summary>
    public void Download(string url, string filePath, string md5, Action<bool> downloadCompleted)
    {
        if (mState != DownloadState.Idle)
            return;
        // Must come before the assignments below, since it empties the same fields.
        Clear();
        mUrl = url;
        mFilePath = filePath;
        mMd5 = md5;
        mTemporyPath = DownloadPaths.GetTemporaryPath(filePath, md5);
        // The folder has to exist before the request writes into it. If creating it throws, the
        // caller gets the exception and the state is still Idle.
        var folder = Path.GetDirectoryName(mTemporyPath);
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);
        mDownloadCompletedCallBack = downloadCompleted;
        // Set before the routine starts, so that it cannot overwrite an outcome the routine sets.
        mState = DownloadState.Downloading;
        mRoutine = StartRoutine(DownloadInternal());
    }

    public void Collect(string url, string filePath, string md5, Action<bool> downloadCompleted)
    {
        mUrl = url;
        mFilePath = filePath;
        mMd5 = md5;
        mDownloadCompletedCallBack = downloadCompleted;
    }

    /// <summary>Stops the attempt in flight and forgets the file without reporting it.</summary>
    public void Cancel()
    {
        // The routine is stopped first, so it cannot go on and set a state after Clear has made
        // the component idle.
        StopTransfer();
        Clear();
    }

    /// <summary>
    /// Resets the fields only: a running routine goes on, Limits and RetryInterval keep their
    /// values, and the temporary file stays on disk for a later resume.
    /// </summary>
    public void Clear()
    {
        mState = DownloadState.Idle;
        mUrl = null;
        mFilePath = null;
        mTemporyPath = null;
        mMd5 = null;
        mDownloadCompletedCallBack = null;
        mRetryStartTime = 0;
        mRetryCount = 0;
        mProgress = 0;
        mRestartFromZero = false;
    }

    protected override void Update()
    {
        switch (mState)
        {
            case DownloadState.StartDownload:
                mState = DownloadState.Downloading;
                mRoutine = StartRoutine(DownloadInternal());
                break;
            case DownloadState.DownloadAgain:
                // The count is 0, 1 and 2 after the first three failed attempts, and each gets a
                // retry; after the fourth it is 3, which is above 2, and the series fails.
                if (mRetryCount > MAX_RETRY_COUNT - 1)
                {
                    mState = DownloadState.DownloadFailure;
                    break;
                }
                mRetryStartTime = Time.RealtimeSinceStartup;
                mState = DownloadState.WaitToRetry;
                mRetryCount++;
                s_logger.Value?.DebugFormat("Download the file that url is \"{0}\" after {1} seconds .", mUrl!, mRetryInterval);
                break;
            case DownloadState.WaitToRetry:
                // The comparison is strict and made once per frame, so with an interval of 3 the
                // retry starts on the first frame after more than 3 seconds.
                if (mRetryCount > 0 && Time.RealtimeSinceStartup - mRetryStartTime > mRetryInterval)
                {
                    s_logger.Value?.DebugFormat("Start retry download file , retry time : {0} .", mRetryCount);
                    mRetryStartTime = 0;
                    mState = DownloadState.Downloading;
                    mRoutine = StartRoutine(DownloadInternal());
                }
                break;
            case DownloadState.DownloadSuccess:
            case DownloadState.DownloadFailure:
                {
                    // Result and callback are saved before Clear wipes them. The component is idle
                    // when the callback runs, so the callback may call Download at once.
                    var result = mState == DownloadState.DownloadSuccess;
                    var callback = mDownloadCompletedCallBack;
                    Clear();
                    callback?.Invoke(result);
                    break;
                }
        }
    }

    protected override void OnDestroy() => StopTransfer();

    /// <summary>
    /// Can be called at any time, as each part is skipped when absent. The routine stops before its
    /// requests are disposed, so it cannot read a disposed one.
    /// </summary>
    private void StopTransfer()
    {
        if (mRoutine is not null)
            StopRoutine(mRoutine);
        mRoutine = null;
        mHead?.Dispose();
        mHead = null;
        mGet?.Dispose();
        mGet = null;
    }

    /// <summary>
    /// One attempt, from HEAD to the move. Each exit must set mState first: Update has no case for
    /// Downloading, so an exit without a new state would leave the file unreported for good.
    /// </summary>
    private IEnumerator DownloadInternal()
    {
        s_logger.Value?.Debug("Downloading " + mUrl);
        // Local copies keep the attempt, and the hashing worker that captures temp, independent of
        // fields that Clear sets to null.
        var url = mUrl!;
        var final = mFilePath!;
        var temp = mTemporyPath!;
        var md5 = mMd5!;

        long totalLength;
        // Read once per attempt; a change to Limits takes effect with the next attempt.
        var limits = Limits;
        mHead = WebRequest.Head(url);
        // Rounded up to whole seconds, so a limit of 7.5 becomes 8 and a fraction below 1 does not
        // become 0.
        mHead.Timeout = (int)Math.Ceiling(limits.StallSeconds);
        mHead.Send();
        yield return mHead;
        // Ownership moves to the using block, and the emptied field keeps StopTransfer from
        // disposing the request as well.
        var head = mHead;
        mHead = null;
        using (head)
        {
            if (head.Result != WebRequestResult.Success || head.ResponseCode >= 400)
            {
                s_logger.Value?.ErrorFormat("Network error, error message : {0} . ResponseCode : {1}", head.Error ?? string.Empty, head.ResponseCode);
                mState = DownloadState.DownloadAgain;
                yield break;
            }
            // Accepts digits only, so a missing, signed or padded value fails. The length decides
            // below whether to fetch, where to resume and whether the result is complete.
            if (!long.TryParse(head.GetResponseHeader("Content-Length"), NumberStyles.None, CultureInfo.InvariantCulture, out totalLength))
            {
                s_logger.Value?.Error("The answer to HEAD " + url + " has no usable Content-Length .");
                mState = DownloadState.DownloadAgain;
                yield break;
            }
        }

        long fileLength;
        try
        {
            if (mRestartFromZero && File.Exists(temp))
                File.Delete(temp);
            // Reached only when the deletion did not throw; otherwise the flag stays set and the
            // next attempt tries to delete again.
            mRestartFromZero = false;
            fileLength = File.Exists(temp) ? new FileInfo(temp).Length : 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            s_logger.Value?.Error("The temporary file " + temp + " cannot be used : " + e.Message);
            mState = DownloadState.DownloadAgain;
            yield break;
        }

        // A temporary file that already has the full length skips the GET and goes straight to
        // verification. One that is too long, such as 1200 bytes of 1000, skips it too and is
        // deleted by the size check.
        if (fileLength < totalLength)
        {
            var get = WebRequest.Get(url);
            get.DownloadFilePath = temp;
            get.AppendToFile = true;
            var resumeAt = fileLength;
            if (resumeAt > 0)
            {
                s_logger.Value?.Debug("Resume an interrupted file download , original file path is \"" + final + "\".");
                // The length is also the index of the first missing byte: 600 bytes on disk are
                // bytes 0 to 599, so the range starts at 600.
                get.SetRange(resumeAt);
            }
            mGet = get;
            get.Send();
            var monitor = new ProgressMonitor(limits, Time.RealtimeSinceStartup);
            var verdict = TransferVerdict.Progressing;
            var checkedAnswer = false;
            while (!get.IsDone)
            {
                yield return null;
                // A response code of 0 is taken as no answer yet. The range is checked once, on
                // the first frame that shows a code.
                if (!checkedAnswer && get.ResponseCode != 0)
                {
                    checkedAnswer = true;
                    if (resumeAt > 0 && !AnswersRange(get, resumeAt))
                    {
                        // The body does not start where the file stops: appending it would corrupt the file.
                        s_logger.Value?.Warn("The server ignored the range of " + url + " ; the file is downloaded again from the start .");
                        get.Abort();
                        // Also makes failed true below, which is needed because verdict is still
                        // Progressing on this path.
                        mRestartFromZero = true;
                        break;
                    }
                }
                verdict = monitor.Observe(Time.RealtimeSinceStartup, Math.Max(0, get.DownloadedBytes));
                if (verdict != TransferVerdict.Progressing)
                {
                    // Only this attempt ends: the series retries the same server, resuming after the bytes received.
                    s_logger.Value?.Error(verdict == TransferVerdict.Stalled
                        ? "No data from " + url + " for " + limits.StallSeconds + " s ; the attempt is given up ."
                        : "The download of " + url + " is slower than " + limits.MinBytesPerSecond + " B/s over " + limits.SpeedWindowSeconds + " s ; the attempt is given up .");
                    get.Abort();
                    break;
                }
                // Counts the resumed bytes too: 600 on disk plus 150 received of 1000 gives 0.75.
                var have = resumeAt + Math.Max(0, get.DownloadedBytes);
                mProgress = totalLength > 0 ? Math.Min(1f, (float)have / totalLength) : 0f;
            }
            mGet = null;
            // Result, error and code are read before the request is disposed.
            var failed = get.Result != WebRequestResult.Success || get.ResponseCode >= 400 || mRestartFromZero;
            var error = get.Error;
            var code = get.ResponseCode;
            get.Dispose();
            // The transfer's writer may still hold the file for a moment after the request reads as done (or was
            // aborted): the next attempt must find every byte it wrote before it measures the file.
            var wait = Stopwatch.StartNew();
            // Waits frame by frame for at most half a second, then goes on even if the file is
            // still held.
            while (!CanOpenExclusively(temp) && wait.Elapsed < TimeSpan.FromSeconds(0.5))
                yield return null;
            // Tested before failed, so an attempt that was given up is not logged a second time as
            // a network error.
            if (verdict != TransferVerdict.Progressing)
            {
                // The bytes received stay in the temporary file; the next attempt resumes after them.
                mState = DownloadState.DownloadAgain;
                yield break;
            }
            if (failed)
            {
                s_logger.Value?.FatalFormat("Network error , error message : {0} . ResponseCode : {1}", error ?? string.Empty, code);
                mState = DownloadState.DownloadAgain;
                yield break;
            }
            // Measured again, because the earlier value dates from before the transfer.
            fileLength = File.Exists(temp) ? new FileInfo(temp).Length : 0;
        }

        // If 990 bytes of 1000 remain after a GET that reported success, the content is not used
        // for resuming; it is deleted and the next attempt starts from zero.
        if (fileLength != totalLength)
        {
            s_logger.Value?.FatalFormat("The size of file that downloaded is not equal to the target file ,  the downloaded file size is {0}  , taget size is {1} .", fileLength, totalLength);
            DownloadPaths.TryDelete(temp, s_logger.Value);
            mState = DownloadState.DownloadAgain;
            yield break;
        }
        if (string.IsNullOrEmpty(md5))
        {
            // A file that cannot be verified is never reported as done.
            s_logger.Value?.Error("The manifest gives no MD5 for " + url + " ; the file cannot be verified .");
            DownloadPaths.TryDelete(temp, s_logger.Value);
            // Skips the retries, since another attempt would have no MD5 either.
            mState = DownloadState.DownloadFailure;
            yield break;
        }
        // Hashing a large file would stall the frame: it runs on a worker while the routine waits.
        var hashing = Task.Run(() => CryptoUtility.GetHash(temp, HashType.MD5));
        while (!hashing.IsCompleted)
            yield return null;
        // Checked before Result is read, which would throw inside the routine. The complete
        // temporary file stays, so the next attempt can hash it again without a GET.
        if (hashing.IsFaulted)
        {
            s_logger.Value?.Error("The temporary file " + temp + " cannot be hashed : " + hashing.Exception?.GetBaseException().Message);
            mState = DownloadState.DownloadAgain;
            yield break;
        }
        var actual = hashing.Result;
        // Letter case is ignored, so "AB12" matches "ab12".
        if (!string.Equals(actual, md5, StringComparison.OrdinalIgnoreCase))
        {
            s_logger.Value?.Debug("Target md5 : " + md5 + " , temporary file md5 : " + actual + " .");
            // The length is right but the content is wrong: if the file stayed, the next attempt
            // would skip the GET and fail on the same bytes.
            DownloadPaths.TryDelete(temp, s_logger.Value);
            mState = DownloadState.DownloadAgain;
            s_logger.Value?.Debug("Download failure , delete it and retry download. Original file path is \"" + final + "\" .");
            yield break;
        }
        s_logger.Value?.Debug("Verify file that was downloaded successful! MD5 : " + actual);
        try
        {
            DownloadPaths.MoveIntoPlace(temp, final);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            s_logger.Value?.Error("Move the downloaded file to " + final + " failure : " + e.Message);
            mState = DownloadState.DownloadAgain;
            yield break;
        }
        mProgress = 1f;
        // The callback is not called here; the next Update reports the success.
        mState = DownloadState.DownloadSuccess;
        s_logger.Value?.Debug("Save file to local. Path is \"" + final + "\" .");
    }

    /// <summary>A 206 whose Content-Range starts at the requested byte.</summary>
    private static bool AnswersRange(WebRequest get, long start)
    {
        // Any other status, such as 200 with the whole body, means the answer does not continue
        // the file.
        if (get.ResponseCode != 206)
            return false;
        var range = get.GetResponseHeader("Content-Range");
        if (range is null || !range.StartsWith("bytes ", StringComparison.OrdinalIgnoreCase))
            return false;
        var dash = range.IndexOf('-', 6);
        return dash > 6 && long.TryParse(range.AsSpan(6, dash - 6), NumberStyles.None, CultureInfo.InvariantCulture, out var first) && first == start;
    }

    /// <summary>
    /// Tests for a remaining writer by asking for sole access; the stream is closed again on
    /// return.
    /// </summary>
    private static bool CanOpenExclusively(string path)
    {
        try
        {
            using var _ = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
            return true;
        }
        catch (FileNotFoundException)
        {
            // No file means no writer to wait for, as when a request failed before it wrote
            // anything.
            return true;
        }
        catch (IOException)
        {
            return false;
        }
    }

    /// <summary>
    /// Downloading belongs to the routine and Idle waits for a caller; Update acts on the other
    /// states.
    /// </summary>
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
