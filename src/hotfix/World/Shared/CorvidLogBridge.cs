using Corvid.Utility;
using Engine;

namespace Client.World.Shared;

/// <summary>
/// The framework's errors into the engine log as warnings: a game server that is away or drops the link is
/// something the shared world rides out (it tries again), not a fault of the game. Other lines are left out.
/// </summary>
internal sealed class CorvidLogBridge : Logger
{
    public override void Log(string? msg, params KeyValuePair<string, object>[] pairs)
    {
    }

    public override void LogInfo(string? msg, params KeyValuePair<string, object>[] pairs)
    {
    }

    public override void LogWarning(string? msg, params KeyValuePair<string, object>[] pairs)
    {
    }

    public override void LogError(string? msg, params KeyValuePair<string, object>[] pairs) =>
        EngineLog.LogWarning("SharedWorld: " + msg);

    public override void LogException(Exception? exception, params KeyValuePair<string, object>[] pairs) =>
        EngineLog.LogWarning("SharedWorld: " + exception?.Message);
}
