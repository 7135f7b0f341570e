/*
 * Builds the key/value pairs that label log lines: two fixed pairs share the key "input" and
 * differ by value, and each factory puts the caller's value, unconverted, under its own fixed key.
 */
namespace Gameplay;

/// <summary>The standard key/value properties of gameplay log lines.</summary>
public static class LogProperty
{
    public static readonly KeyValuePair<string, object> Create = new("input", "Create");

    public static readonly KeyValuePair<string, object> Destroy = new("input", "Destroy");

    public static KeyValuePair<string, object> NewPlayerId(object value) => new("player_id", value);

    public static KeyValuePair<string, object> NewInstanceId(object value) => new("InstanceId", value);

    public static KeyValuePair<string, object> NewHostId(object value) => new("HostId", value);

    public static KeyValuePair<string, object> NewRoomId(object value) => new("room_id", value);
}
