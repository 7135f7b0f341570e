using Corvid;

namespace Gameplay.Tests.Support;

/// <summary>Registers a capturing sink for the life of a test and removes every sink afterwards.</summary>
public sealed class LogCapture : IDisposable
{
    public LogCapture()
    {
        DLog.UnRegisterAll();
        DLog.RegisterLog(Logger);
    }

    public CapturingLogger Logger { get; } = new();

    public void Dispose() => DLog.UnRegisterAll();
}
