namespace Quillmoor.LoggerModule.Runtime;

/// <summary>Hands out named loggers; the one behind <see cref="LoggerManager"/>.</summary>
public interface ILoggerProvider
{
    string Name { get; }

    ILogger GetLogger(string name);

    void Shutdown();
}
