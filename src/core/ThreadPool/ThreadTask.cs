namespace Quillmoor.ThreadPool.Runtime;

/// <summary>
/// A unit of work for the <see cref="ThreadPool"/>. <see cref="Process"/> runs on a worker; <see cref="OnStart"/> and
/// <see cref="Finish"/> run on the main thread, in that order. A task reports its own failure with <see cref="Error"/>.
/// </summary>
public class ThreadTask
{
    public delegate void OnCallback(ThreadTask task);

#pragma warning disable CA1051 // the callbacks are plain fields that users set
    public OnCallback? OnInit;
    public OnCallback? OnProcess;
    public OnCallback? OnFinishProcess;
    public OnCallback? OnError;
    public OnCallback? OnStartProcess;
    public ThreadTaskPriority _Priority = ThreadTaskPriority.Ordinary;
#pragma warning restore CA1051

    private volatile bool _isStop;
    private volatile bool _isError;

    /// <summary>A stopped task is dropped by the worker that reaches it.</summary>
    public bool IsStop
    {
        get => _isStop;
        set => _isStop = value;
    }

    public bool IsError
    {
        get => _isError;
        set => _isError = value;
    }

    /// <summary>Set on the main thread once <see cref="OnStart"/> was delivered; a finish waits for it.</summary>
    internal bool StartDelivered { get; set; }

    public virtual void Init() => OnInit?.Invoke(this);

    public virtual void Process() => OnProcess?.Invoke(this);

    public virtual void Finish(bool isByClose)
    {
        if (IsError)
            OnError?.Invoke(this);
        else
            OnFinishProcess?.Invoke(this);
    }

    public virtual void OnStart() => OnStartProcess?.Invoke(this);

    public virtual void Stop(bool call_by_finish) => IsStop = true;

    public void Error() => IsError = true;
}
