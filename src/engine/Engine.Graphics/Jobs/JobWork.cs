using System.Runtime.ExceptionServices;

namespace Engine.Graphics;

/// <summary>
/// One scheduled job's batches. Workers and the completing thread pull batch numbers from a shared counter, so
/// each batch runs exactly once wherever it runs. A work object serves one job only: a worker item still queued
/// after completion must never find another job's batches in it.
/// </summary>
internal abstract class JobWork : IThreadPoolWorkItem
{
    private readonly ManualResetEventSlim _done = new(true);
    private int _length;
    private int _batchSize;
    private int _batchCount;
    private int _nextBatch;
    private int _remaining;
    private int _started;
    private JobFence _dependency;
    private Exception? _error;

    public int Version;

    public bool IsDone => _done.IsSet;

    protected void Prepare(int length, int batchSize, JobFence dependency)
    {
        _length = length;
        _batchSize = Math.Max(1, batchSize);
        _batchCount = (length + _batchSize - 1) / _batchSize;
        _nextBatch = 0;
        _remaining = _batchCount;
        _started = 0;
        _dependency = dependency;
        _error = null;
        _done.Reset();
    }

    protected abstract void RunRange(int start, int end);

    protected abstract void Release();

    public void Start(int version)
    {
        if (version != Version || Interlocked.Exchange(ref _started, 1) == 1)
            return;
        _dependency.Start();
        if (_batchCount == 0)
        {
            _done.Set();
            return;
        }
        var workers = Math.Min(_batchCount, Jobs.WorkerCount);
        for (var i = 0; i < workers; i++)
            ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
    }

    void IThreadPoolWorkItem.Execute()
    {
        _dependency.WaitDone();
        RunBatches();
    }

    private void RunBatches()
    {
        while (true)
        {
            var b = Interlocked.Increment(ref _nextBatch) - 1;
            if (b >= _batchCount)
                return;
            try
            {
                var start = b * _batchSize;
                RunRange(start, Math.Min(_length, start + _batchSize));
            }
            catch (Exception e)
            {
                Interlocked.CompareExchange(ref _error, e, null);
            }
            if (Interlocked.Decrement(ref _remaining) == 0)
                _done.Set();
        }
    }

    public void WaitDone(int version)
    {
        if (version != Version)
            return;
        Start(version);
        _done.Wait();
    }

    public void Complete(int version)
    {
        if (version != Version)
            return;
        Start(version);
        _dependency.Complete();
        // The completing thread takes batches too instead of only waiting.
        RunBatches();
        _done.Wait();
        var error = _error;
        _error = null;
        Version++;
        Jobs.Forget(this);
        Release();
        if (error is not null)
            ExceptionDispatchInfo.Throw(error);
    }
}
