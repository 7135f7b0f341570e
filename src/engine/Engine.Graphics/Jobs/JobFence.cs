namespace Engine.Graphics;

/// <summary>
/// What <see cref="Jobs"/> returns for a scheduled job. <see cref="Complete"/> waits for it (starting it, and helping
/// with its batches, when it has not run yet) and rethrows what a batch threw. The default fence is complete.
/// </summary>
public readonly struct JobFence
{
    private readonly JobWork? _work;
    private readonly int _version;

    internal JobFence(JobWork work)
    {
        _work = work;
        _version = work.Version;
    }

    public bool IsCompleted => _work is null || _work.Version != _version || _work.IsDone;

    public void Complete()
    {
        if (_work is not null && _work.Version == _version)
            _work.Complete(_version);
    }

    /// <summary>Blocks until done without starting or recycling anything (for workers waiting on a dependency).</summary>
    internal void WaitDone()
    {
        if (_work is not null && _work.Version == _version)
            _work.WaitDone(_version);
    }

    internal void Start()
    {
        if (_work is not null && _work.Version == _version)
            _work.Start(_version);
    }
}
