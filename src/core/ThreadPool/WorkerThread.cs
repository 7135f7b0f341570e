using Quillmoor.LoggerModule.Runtime;

namespace Quillmoor.ThreadPool.Runtime;

/// <summary>One worker of the pool: takes tasks from the shared queue until its run flag is cleared.</summary>
public sealed class WorkerThread
{
    private static readonly LazyLogger s_logger = new("WorkerThread");

    private readonly int mThreadId;
    private volatile bool mFlag;
    private readonly Queue<ThreadTask> mTaskQueue;
    private volatile ThreadTask? mTask;
    private readonly Thread mThread;
    private readonly ThreadPool mThreadPool;

    public WorkerThread(ThreadPool pool, Queue<ThreadTask> queue, int id)
    {
        ArgumentNullException.ThrowIfNull(pool);
        ArgumentNullException.ThrowIfNull(queue);
        mThreadPool = pool;
        mTaskQueue = queue;
        mThreadId = id;
        mFlag = true;
        mThread = new Thread(OnRun) { IsBackground = true, Name = "WorkerThread " + id };
        mThread.Start();
    }

    public int ThreadId => mThreadId;

    /// <summary>The worker ends after the task it holds.</summary>
    public void CloseThread()
    {
        mFlag = false;
        lock (mTaskQueue)
            Monitor.PulseAll(mTaskQueue);
    }

    /// <summary>Waits until the worker's thread has ended, for tests and benchmarks.</summary>
    internal bool Join(TimeSpan timeout) => mThread.Join(timeout);

    // An idle worker sleeps on the queue's monitor and is woken by AddTask or CloseThread, so it costs no CPU.
    private void OnRun()
    {
        while (mFlag)
        {
            try
            {
                ThreadTask task;
                lock (mTaskQueue)
                {
                    while (mFlag && mTaskQueue.Count == 0)
                        Monitor.Wait(mTaskQueue);
                    if (!mFlag)
                        break;
                    task = mTaskQueue.Dequeue();
                }
                if (task.IsStop)
                    continue;
                mTask = task;
                mThreadPool.AddToStartList(task);
                try
                {
                    task.Process();
                }
                catch (Exception e)
                {
                    // A task that throws still ends, as a failure: its owner waits for OnError or OnFinishProcess.
                    Warn(e);
                    task.Error();
                }
                mThreadPool.AddToFinishList(task);
            }
            catch (Exception e)
            {
                Warn(e);
            }
            finally
            {
                mTask = null;
            }
        }
    }

    private static void Warn(Exception e) => s_logger.Value?.Warn("exception:" + e.Message + ", stack:" + e.StackTrace);
}
