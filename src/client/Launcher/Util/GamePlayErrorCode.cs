namespace Gameplay;

/// <summary>Error properties of gameplay log lines.</summary>
public static class GamePlayErrorCode
{
    public static readonly KeyValuePair<string, object> CreatePlayerError = new("error_code", "CreatePlayerError");
}
