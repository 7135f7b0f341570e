/*
 * Queues timestamped lines from the logging threads and writes them from one long-running task, so
 * a slow console does not hold up callers. The constructor starts the worker, and Dispose
 * completes the queue, which ends the worker's loop once it is empty. Level and pairs are not
 * printed.
 */
using System.Collections.Concurrent;

namespace Corvid.Utility;

/// <summary>Hands lines to one background worker that writes them to standard output.</summary>
public class LoggerConsoleThreaded : Logger, IDisposable
{
    private readonly BlockingCollection<string> m_logQueue = new();
    private readonly TextWriter? m_output;
    private Task? m_logTask;
    /// <summary>
    /// Volatile because logging threads read it while another thread may be disposing.
    /// </summary>
    private volatile bool m_disposed;

    public LoggerConsoleThreaded()
        : this(null)
    {
    }

    internal LoggerConsoleThreaded(TextWriter? output)
    {
        m_output = output;
        LogAction = () =>
        {
            try
            {
                // Blocks while the queue is empty and ends only when adding is completed and the
                // last line is taken.
                foreach (string line in m_logQueue.GetConsumingEnumerable())
                {
                    // Caught per line, so one failed write loses that line and not the worker.
                    try
                    {
                        (m_output ?? Console.Out).WriteLine(line);
                    }
                    catch (Exception)
                    {
                        // Nothing to report to: this sink is the output.
                    }
                }
            }
            catch (ObjectDisposedException)
            {
            }
        };
        // LongRunning hints at a dedicated thread, as the loop would otherwise occupy a pool
        // thread for the sink's whole life.
        m_logTask = Task.Factory.StartNew(LogAction, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    public Action LogAction { get; }

    public override void Log(string? msg, params KeyValuePair<string, object>[] pairs) => Enqueue(msg);

    public override void LogInfo(string? msg, params KeyValuePair<string, object>[] pairs) => Enqueue(msg);

    public override void LogWarning(string? msg, params KeyValuePair<string, object>[] pairs) => Enqueue(msg);

    public override void LogError(string? msg, params KeyValuePair<string, object>[] pairs) => Enqueue(msg);

    public override void LogException(Exception? exception, params KeyValuePair<string, object>[] pairs)
    {
        if (exception is not null)
        {
            Enqueue(exception.Message);
        }
    }

    /// <summary>Stops accepting lines, lets the worker write what is queued (within a time limit) and ends it.</summary>
    public void Dispose()
    {
        if (m_disposed)
        {
            return;
        }

        // Set before the queue is completed, so new calls turn back in Enqueue.
        m_disposed = true;
        Task? task = m_logTask;
        m_logTask = null;
        LogSinkHelper.Close(m_logQueue, task);

        GC.SuppressFinalize(this);
    }

    private void Enqueue(string? msg)
    {
        if (string.IsNullOrEmpty(msg) || m_disposed)
        {
            return;
        }

        // Stamped on the caller's thread, so the line shows when it was logged, not when it was
        // written.
        LogSinkHelper.Enqueue(m_logQueue, AddTimestamp(msg));
    }
}
