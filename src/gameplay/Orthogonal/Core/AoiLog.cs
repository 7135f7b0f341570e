using System.Globalization;
using Corvid;
using Corvid.Utility;

namespace CorvidGameplay.Orthogonal.Core;

/// <summary>Formats the engine's log lines; callers test <c>EnableLog</c> first so a quiet engine formats nothing.</summary>
internal static class AoiLog
{
    public static void Info(string format, params object?[] args) =>
        DLog.Log(string.Format(CultureInfo.InvariantCulture, format, args));

    public static void Warning(string text, GameId gameId) =>
        DLog.LogWarning(text, Pairs(gameId));

    public static void Error(string text, GameId? gameId) =>
        DLog.LogError(text, Pairs(gameId));

    public static KeyValuePair<string, object>[] Pairs(GameId? gameId) =>
    [
        new("InstanceId", gameId?.InstanceId ?? 0),
        new("HostId", gameId?.HostId ?? 0),
    ];
}
