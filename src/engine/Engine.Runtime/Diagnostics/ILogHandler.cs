namespace Engine;

/// <summary>Where console messages go. The default writes UTF-8 lines to standard output.</summary>
public interface ILogHandler
{
    void Write(LogType type, string message, string stackTrace);
}
