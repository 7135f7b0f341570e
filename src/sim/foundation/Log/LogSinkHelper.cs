using System.Collections.Concurrent;

namespace Corvid.Utility;

/// <summary>The file preparation and the queue handling that the file and threaded sinks share.</summary>
internal static class LogSinkHelper
{
    private static readonly TimeSpan s_drainLimit = TimeSpan.FromSeconds(2);

    /// <summary>Removes the last run's file and creates the folder; throws when either fails.</summary>
    public static void PrepareFile(string filePath)
    {
        if (File.Exists(filePath))
        {
            File.Delete(filePath);
        }

        string? directory = Path.GetDirectoryName(filePath);
        if (!string.IsNullOrEmpty(directory) && !Directory.Exists(directory))
        {
            Directory.CreateDirectory(directory);
        }
    }

    public static void Enqueue(BlockingCollection<string> queue, string line)
    {
        try
        {
            queue.Add(line);
        }
        catch (InvalidOperationException)
        {
            // Completed or disposed by another thread between the caller's check and the add.
        }
    }

    /// <summary>Stops the queue taking lines and lets the worker write what is queued, within a time limit.</summary>
    public static void Close(BlockingCollection<string> queue, Task? worker)
    {
        queue.CompleteAdding();

        // A worker still busy after the limit keeps its queue and ends on its own once the queue is empty.
        if (worker is null || worker.Wait(s_drainLimit))
        {
            queue.Dispose();
        }
    }
}
