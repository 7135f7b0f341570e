using System.Collections.Concurrent;

namespace Engine;

/// <summary>
/// The main thread's synchronization context: work posted from any thread runs on the main thread when the frame
/// loop drains the queue, once per frame, so an <c>await</c> started on the main thread resumes there.
/// </summary>
public sealed class MainThreadDispatcher : SynchronizationContext
{
    private static volatile int s_mainThreadId = Environment.CurrentManagedThreadId;
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _queue = new();

    public static MainThreadDispatcher Instance { get; private set; } = new();

    public static bool IsMainThread => Environment.CurrentManagedThreadId == s_mainThreadId;

    public int Pending => _queue.Count;

    /// <summary>Makes the calling thread the main thread, with a fresh dispatcher.</summary>
    internal static void InstallOnCurrentThread()
    {
        s_mainThreadId = Environment.CurrentManagedThreadId;
        Instance = new MainThreadDispatcher();
    }

    /// <summary>
    /// The thread that runs frames is the main thread. A host may build the loop on one thread and run it on
    /// another (test runners do); without this, work queued for the main thread could run inline on the first.
    /// </summary>
    internal static void ClaimCurrentThread() => s_mainThreadId = Environment.CurrentManagedThreadId;

    public override void Post(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        _queue.Enqueue((d, state));
    }

    public override void Send(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        if (IsMainThread)
        {
            d(state);
            return;
        }
        using var done = new ManualResetEventSlim();
        Exception? error = null;
        Post(_ =>
        {
            try
            {
                d(state);
            }
            catch (Exception e)
            {
                error = e;
            }
            finally
            {
                done.Set();
            }
        }, null);
        done.Wait();
        if (error is not null)
            throw new InvalidOperationException("The callback sent to the main thread failed.", error);
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Runs an action on the main thread: at once when already there, else with the next frame.</summary>
    public static void Run(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (IsMainThread)
            action();
        else
            Instance.Post(static s => ((Action)s!)(), action);
    }

    /// <summary>
    /// Runs an action on the main thread with the next frame, even when called there: the finish of work that
    /// may complete at once (an I/O task already done when awaited) then never runs inside the call that began it.
    /// </summary>
    public static void RunNextFrame(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        Instance.Post(static s => ((Action)s!)(), action);
    }

    /// <summary>Runs what was queued before this call; work queued meanwhile waits for the next frame.</summary>
    internal void Drain()
    {
        var count = _queue.Count;
        for (var i = 0; i < count && _queue.TryDequeue(out var item); i++)
        {
            try
            {
                item.Callback(item.State);
            }
            catch (Exception e)
            {
                EngineLog.LogException(e);
            }
        }
    }
}
