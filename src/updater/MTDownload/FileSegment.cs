namespace Quillmoor.AppUpdaterLib.Runtime.MTDownload;

/// <summary>One byte range of one attempt; it advances as data arrives, so a restart continues where it stopped.</summary>
public sealed class FileSegment
{
    public const int MaxRetryCount = 3;

    /// <summary>Seconds between a failure and the restart.</summary>
    public const int RetryDelay = 1;

    private readonly object _lock = new();
    private long _start;
    private readonly long _end;
    private volatile SegmentState _state;

    public FileSegment(int index, long start, long end)
        : this(index, start, end, start)
    {
    }

    /// <summary>A range whose bytes before <paramref name="position"/> are already in the file (an earlier run wrote them).</summary>
    public FileSegment(int index, long start, long end, long position)
    {
        if (position < start || (end > 0 && position > end))
            throw new ArgumentOutOfRangeException(nameof(position), "The position must lie within the range.");
        mIndex = index;
        _start = position;
        mInitialStartPos = start;
        _end = end;
    }

    public int mIndex { get; }

    public long mInitialStartPos { get; }

    public long mStartPos
    {
        get
        {
            lock (_lock)
                return _start;
        }
    }

    /// <summary>Exclusive end; 0 or less means to the end of the body.</summary>
    public long mEndPos => _end;

    public SegmentState mState
    {
        get => _state;
        set => _state = value;
    }

    public Exception? mLastError { get; private set; }

    public DateTime mLastErrorTime { get; private set; } = DateTime.MinValue;

    public int mRetriedCount { get; set; }

    /// <summary>The response body being read; held only while the segment runs.</summary>
    public Stream? mInputStream { get; set; }

    public bool CanRetry => mRetriedCount < MaxRetryCount;

    /// <summary>Every byte of a bounded range is written.</summary>
    public bool IsComplete => _end >= 1 && mStartPos >= _end;

    public float Progress
    {
        get
        {
            lock (_lock)
                return _end <= 0 ? 0f : (float)(_start - mInitialStartPos) / Math.Max(1, _end - mInitialStartPos);
        }
    }

    public long LeftSize
    {
        get
        {
            lock (_lock)
                return _end <= 0 ? 0 : _end - _start;
        }
    }

    public long TotalSize => mEndPos <= 0 ? 0 : mEndPos - mInitialStartPos;

    public long Downloaded => mStartPos - mInitialStartPos;

    public void IncreaseStartPos(long size)
    {
        lock (_lock)
            _start += size;
    }

    internal void ClampStartToEnd()
    {
        lock (_lock)
        {
            if (_end > 0 && _start > _end)
                _start = _end;
        }
    }

    internal void SetError(Exception? error)
    {
        mLastError = error;
        mLastErrorTime = error is null ? DateTime.MinValue : DateTime.Now;
        if (error is not null)
            _state = SegmentState.Error;
    }

    public override string ToString() => "segment " + mIndex + " [" + mStartPos + ", " + mEndPos + ") " + mState;
}
