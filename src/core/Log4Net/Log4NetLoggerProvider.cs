using log4net;
using Quillmoor.LoggerModule.Runtime;

namespace Quillmoor.Log4NetForOndrel.Runtime;

/// <summary>The logger provider backed by log4net.</summary>
public sealed class Log4NetLoggerProvider : ILoggerProvider
{
    public Log4NetLoggerProvider()
    {
        // A reload destroys the launcher, which shuts log4net down; the next launcher's provider would otherwise
        // log into a framework with no appenders for the rest of the process.
        Log4NetSetup.ReconfigureIfShutDown();
    }

    public string Name => "Log4NetForOndrel";

    public ILogger GetLogger(string name)
    {
        Log4NetSetup.WaitForConfiguration();
        return new Log4NetLoggerWrap(LogManager.GetLogger(Log4NetSetup.RepositoryAssembly, name));
    }

    public void Shutdown() => Log4NetSetup.Shutdown();
}
