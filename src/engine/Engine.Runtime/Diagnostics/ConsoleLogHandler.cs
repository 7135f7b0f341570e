using System.Text;

namespace Engine;

public sealed class ConsoleLogHandler : ILogHandler
{
    private static readonly object s_lock = new();
    private static bool s_encodingSet;

    public void Write(LogType type, string message, string stackTrace)
    {
        lock (s_lock)
        {
            if (!s_encodingSet)
            {
                s_encodingSet = true;
                try
                {
                    Console.OutputEncoding = new UTF8Encoding(false);
                }
                catch (IOException)
                {
                    // No console attached; the writer keeps its own encoding.
                }
            }
            var line = type switch
            {
                LogType.Log => message,
                LogType.Warning => "Warning: " + message,
                LogType.Error => "Error: " + message,
                LogType.Assert => "Assert: " + message,
                _ => "Exception: " + message,
            };
            Console.Out.WriteLine(line);
            // Only an exception says where it came from: a stack under every error line buried the errors themselves.
            if (type is LogType.Exception && stackTrace.Length > 0)
                Console.Out.WriteLine(stackTrace);
            Console.Out.Flush();
        }
    }
}
