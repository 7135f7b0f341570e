/*
 * Holds one entry of a native friends list; QMFacebook.Friends runs FromJson on each JSON object
 * in the array.
 */
using System.Text.Json.Nodes;

namespace quillmoor;

/// <summary>A Facebook friend as the SDK lists them.</summary>
public sealed class QMFBFriend
{
    /// <summary>
    /// The empty defaults matter only to code that builds a friend without FromJson, which sets
    /// each property itself.
    /// </summary>
    public string Id { get; init; } = string.Empty;
    public string Name { get; init; } = string.Empty;
    public string Pic { get; init; } = string.Empty;
    public string Gender { get; init; } = string.Empty;

    public static QMFBFriend FromJson(JsonObject o) => new()
    {
        Id = SdkJson.GetString(o, "id"),
        Name = SdkJson.GetString(o, "name"),
        Pic = SdkJson.GetString(o, "pic"),
        Gender = SdkJson.GetString(o, "gender"),
    };
}
