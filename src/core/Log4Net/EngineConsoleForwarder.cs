using Engine;
using log4net;

namespace Quillmoor.Log4NetForOndrel.Runtime;

/// <summary>
/// Copies the engine console's lines into the logger "Console", so a configuration can write them to the run's log
/// file, also those that the launcher's error-only console filter leaves out: plain lines at INFO, warnings at WARN, errors and assertions at ERROR, exceptions at ERROR
/// with their stack. Lines that log4net itself sent to the console are not copied again.
/// </summary>
public static class EngineConsoleForwarder
{
    public const string LoggerName = "Console";

    private static readonly object s_lock = new();
    private static bool s_installed;

    public static void Install()
    {
        lock (s_lock)
        {
            if (s_installed)
                return;
            s_installed = true;
            EngineLog.MessageWritten += Forward;
        }
    }

    public static void Uninstall()
    {
        lock (s_lock)
        {
            s_installed = false;
            EngineLog.MessageWritten -= Forward;
        }
    }

    private static void Forward(string message, string stackTrace, LogType type)
    {
        if (OndrelDefaultLogAppender.IsAppending || !Log4NetSetup.HasConfiguration || Log4NetSetup.IsShutDown)
            return;
        var log = LogManager.GetLogger(Log4NetSetup.RepositoryAssembly, LoggerName);
        switch (type)
        {
            case LogType.Log:
                log.Info(message);
                break;
            case LogType.Warning:
                log.Warn(message);
                break;
            case LogType.Exception:
                log.Error(stackTrace.Length > 0 ? message + Environment.NewLine + stackTrace.TrimEnd() : message);
                break;
            default:
                log.Error(message);
                break;
        }
    }
}
