/*
 * Queues timestamped lines from the logging threads and writes them to one file from a single
 * long-running task. The constructor prepares the file and starts the worker only if that
 * succeeds; Dispose turns logging off, completes the queue and waits a limited time for the
 * worker. A write failure is remembered and reported in the file with the next line that gets
 * through.
 */
using System.Collections.Concurrent;
using System.Text;

namespace Corvid.Utility;

/// <summary>Hands lines to one background worker that owns the file, so a log call never waits for the disk.</summary>
public class LoggerFileThreaded : Logger, IDisposable
{
    private readonly BlockingCollection<string> m_logQueue = new();
    private Task? logTask;
    /// <summary>
    /// True only between a successful setup and Dispose; volatile because logging threads read it
    /// without a lock.
    /// </summary>
    private volatile bool m_enableLogging;
    private bool m_disposed;

    public LoggerFileThreaded(string filePath)
    {
        FilePath = filePath ?? string.Empty;
        LogAction = Drain;
        try
        {
            LogSinkHelper.PrepareFile(FilePath);
        }
        catch (Exception)
        {
            // Leaves logging off and logTask null: calls are then ignored, and Dispose has no
            // worker to wait for.
            return;
        }

        m_enableLogging = true;
        var info = new LogTaskInfo(m_logQueue, FilePath);
        logTask = Task.Factory.StartNew(o => LogAction((LogTaskInfo)o!), info, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    public Action<LogTaskInfo> LogAction { get; }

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

        m_disposed = true;
        m_enableLogging = false;
        Task? task = logTask;
        logTask = null;
        LogSinkHelper.Close(m_logQueue, task);

        GC.SuppressFinalize(this);
    }

    private void Enqueue(string? msg)
    {
        if (!m_enableLogging)
        {
            return;
        }

        // A null message still gives a line, holding only the timestamp.
        LogSinkHelper.Enqueue(m_logQueue, AddTimestamp(msg));
    }

    private static void Drain(LogTaskInfo info)
    {
        // Owned by the worker alone, so writing needs no lock.
        StreamWriter? writer = null;
        string pending = string.Empty;
        try
        {
            writer = Open(info.FilePath);
        }
        catch (Exception e)
        {
            // Kept rather than thrown, so the worker goes on to take lines and can report the
            // failure later.
            pending = "Exception while attempting to write log: " + e.Message;
        }

        try
        {
            foreach (string line in info.Queue.GetConsumingEnumerable())
            {
                try
                {
                    // A file that could not be opened is tried again with every line, so logging resumes
                    // once the file becomes writable.
                    writer ??= Open(info.FilePath);
                    string text = line;
                    // If opening failed and then works at line "B", the file gets "B" and, on the
                    // next row, the stored failure text, which is cleared so that it appears once.
                    if (pending.Length > 0)
                    {
                        text += "\n" + pending;
                        pending = string.Empty;
                    }

                    writer.WriteLine(text);
                    // Flushed per line, so the text does not linger in the writer's buffer until
                    // Dispose.
                    writer.Flush();
                }
                catch (Exception e)
                {
                    // Replaces any earlier failure text, so only the latest is reported.
                    pending = "Exception while attempting to write log: " + e.Message;
                }
            }
        }
        catch (ObjectDisposedException)
        {
        }
        finally
        {
            writer?.Dispose();
        }
    }

    /// <summary>
    /// Starts the file empty and without a byte order mark.
    /// </summary>
    private static StreamWriter Open(string path) => new(path, append: false, new UTF8Encoding(false));
}
