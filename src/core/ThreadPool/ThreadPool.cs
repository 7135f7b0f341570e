using Engine;

namespace Quillmoor.ThreadPool.Runtime;

/// <summary>
/// Worker threads that run queued tasks and report each task's start and end on the main thread through
/// <see cref="Update"/>, at most eight of each per call. The task queue, the started list and the finished list
/// each have their own lock, and no code holds two.
/// </summary>
public sealed class ThreadPool
{
    public const int DefaultThreadCount = 8;
    private const int MaxCallbacksPerUpdate = 8;

    private static ThreadPool? s_instance;

    private readonly Queue<ThreadTask> mTaskQueue = new();
    private Queue<WorkerThread>? mThreads;
    private readonly List<ThreadTask> mFinishList = new();
    private readonly List<ThreadTask> mStartedList = new();
    private readonly ThreadTask?[] mDelivery = new ThreadTask?[MaxCallbacksPerUpdate];

    private ThreadPool()
    {
    }

    public static ThreadPool Instance => LazyInitializer.EnsureInitialized(ref s_instance, static () => new ThreadPool());

    public static bool HasInstance() => s_instance is not null;

    /// <summary>Tasks waiting for a worker.</summary>
    public int QueuedCount
    {
        get
        {
            lock (mTaskQueue)
                return mTaskQueue.Count;
        }
    }

    /// <summary>Tasks whose start is waiting for <see cref="Update"/>.</summary>
    internal int StartedCount
    {
        get
        {
            lock (mStartedList)
                return mStartedList.Count;
        }
    }

    /// <summary>Tasks whose end is waiting for <see cref="Update"/>.</summary>
    internal int FinishedCount
    {
        get
        {
            lock (mFinishList)
                return mFinishList.Count;
        }
    }

    public void Start(int threadNum) => CreateThreadPool(threadNum);

    public void ReStart() => CreateThreadPool(DefaultThreadCount);

    private void CreateThreadPool(int threadNum)
    {
        mThreads ??= new Queue<WorkerThread>();
        for (var i = 1; i <= threadNum; i++)
            mThreads.Enqueue(new WorkerThread(this, mTaskQueue, i));
    }

    public void AddTask(ThreadTask? task)
    {
        if (task is null)
            return;
        task.StartDelivered = false;
        lock (mTaskQueue)
        {
            mTaskQueue.Enqueue(task);
            Monitor.Pulse(mTaskQueue);
        }
    }

    /// <summary>Clears every worker's run flag; each ends after the task it holds. Queued tasks wait for the next start.</summary>
    public void Close()
    {
        try
        {
            while (mThreads is { Count: > 0 })
                mThreads.Dequeue().CloseThread();
        }
        catch (Exception e)
        {
            Console.WriteLine(e);
        }
    }

    /// <summary>Closes the pool and waits for the closed workers to end, for tests and benchmarks.</summary>
    internal void CloseAndJoin(TimeSpan timeout)
    {
        var workers = mThreads?.ToArray() ?? [];
        Close();
        foreach (var w in workers)
            w.Join(timeout);
    }

    public bool IsClose() => mThreads is null || mThreads.Count == 0;

    /// <summary>
    /// Main thread, once per frame: up to eight starts, oldest first, then up to eight finishes, oldest first. A
    /// finish whose start has not been delivered yet waits, so a task never ends before it began.
    /// </summary>
    public void Update()
    {
        for (var i = 0; i < MaxCallbacksPerUpdate; i++)
        {
            var task = PopStarted();
            if (task is null)
                break;
            task.StartDelivered = true;
            Deliver(task, start: true);
        }
        var count = TakeDeliverableFinishes();
        for (var i = 0; i < count; i++)
        {
            var task = mDelivery[i]!;
            mDelivery[i] = null;
            Deliver(task, start: false);
        }
    }

    // A callback that throws is logged; the tasks taken off the lists with it are still delivered.
    private static void Deliver(ThreadTask task, bool start)
    {
        try
        {
            if (start)
                task.OnStart();
            else
                task.Finish(false);
        }
        catch (Exception e)
        {
            EngineLog.LogException(e);
        }
    }

    public void AddToStartList(ThreadTask task)
    {
        lock (mStartedList)
            mStartedList.Add(task);
    }

    public void AddToFinishList(ThreadTask task)
    {
        lock (mFinishList)
            mFinishList.Add(task);
    }

    public ThreadTask? PopStarted()
    {
        lock (mStartedList)
        {
            if (mStartedList.Count == 0)
                return null;
            var task = mStartedList[0];
            mStartedList.RemoveAt(0);
            return task;
        }
    }

    public ThreadTask? PopFinish()
    {
        lock (mFinishList)
        {
            if (mFinishList.Count == 0)
                return null;
            var task = mFinishList[0];
            mFinishList.RemoveAt(0);
            return task;
        }
    }

    private int TakeDeliverableFinishes()
    {
        var count = 0;
        lock (mFinishList)
        {
            for (var i = 0; i < mFinishList.Count && count < MaxCallbacksPerUpdate;)
            {
                var task = mFinishList[i];
                if (task.StartDelivered)
                {
                    mDelivery[count++] = task;
                    mFinishList.RemoveAt(i);
                }
                else
                    i++;
            }
        }
        return count;
    }

    /// <summary>Drops the process-wide pool (closing it first), so a test starts from a fresh one.</summary>
    internal static void ResetForTests()
    {
        var pool = s_instance;
        pool?.CloseAndJoin(TimeSpan.FromSeconds(5));
        s_instance = null;
    }
}
