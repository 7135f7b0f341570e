using System.Globalization;

namespace DevServer.Version;

/// <summary>The gate's ban refusal: handshake description "1046#" + the end of the ban in Unix seconds.</summary>
public static class BanScenario
{
    public const string Code = "1046";

    public static string Description(long secondsFromNow, DateTimeOffset? now = null)
    {
        var end = (now ?? DateTimeOffset.UtcNow).ToUnixTimeSeconds() + secondsFromNow;
        return Code + "#" + end.ToString(CultureInfo.InvariantCulture);
    }
}
