using System.Text.Json.Nodes;

namespace quillmoor;

/// <summary>The Facebook user's profile as the SDK reports it.</summary>
public sealed class QMSocialUser
{
    public string Uid { get; init; } = string.Empty;
    public string Pic { get; init; } = string.Empty;
    public string Name { get; init; } = string.Empty;
    public string Gender { get; init; } = string.Empty;
    public string Email { get; init; } = string.Empty;
    public string AccessToken { get; init; } = string.Empty;

    /// <summary>
    /// The profile in the SDK's layout ({"uid": "…", "pic": "…", …}). Values are escaped: a name holding a quote
    /// or a backslash must not break the text or smuggle in keys of its own.
    /// </summary>
    public string ToJsonString() =>
        $"{{\"uid\": {SdkJson.Quote(Uid)}, \"pic\": {SdkJson.Quote(Pic)}, \"name\": {SdkJson.Quote(Name)}, " +
        $"\"gender\": {SdkJson.Quote(Gender)}, \"email\": {SdkJson.Quote(Email)}, \"access_token\": {SdkJson.Quote(AccessToken)}}}";

    public static QMSocialUser FromJson(JsonObject o) => new()
    {
        Uid = SdkJson.GetString(o, "uid"),
        Pic = SdkJson.GetString(o, "pic"),
        Name = SdkJson.GetString(o, "name"),
        Gender = SdkJson.GetString(o, "gender"),
        Email = SdkJson.GetString(o, "email"),
        AccessToken = SdkJson.GetString(o, "access_token"),
    };
}
