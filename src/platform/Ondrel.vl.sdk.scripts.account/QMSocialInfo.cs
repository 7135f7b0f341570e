/*
 * Carries the type, id and name of one linked social account, built from an entry of the bind-info
 * list that QMAccount passes to its delegate.
 */
using System.Text.Json.Nodes;

namespace quillmoor;

/// <summary>One social account bound to the player's account.</summary>
public sealed class QMSocialInfo
{
    public QMAccountType AccountType { get; init; } = QMAccountType.VYAccountTypeUnknown;
    public string SnsId { get; init; } = string.Empty;
    public string SnsName { get; init; } = string.Empty;

    public QMAccountType GetAccountType() => AccountType;
    public string GetSnsId() => SnsId;
    public string GetSnsName() => SnsName;

    /// <summary>
    /// The JSON keys differ from the property names: "social_id" fills SnsId and "nick_name" fills
    /// SnsName.
    /// </summary>
    public static QMSocialInfo FromJson(JsonObject o) => new()
    {
        AccountType = QMAccountTypeText.Parse(SdkJson.GetString(o, "account_type")),
        SnsId = SdkJson.GetString(o, "social_id"),
        SnsName = SdkJson.GetString(o, "nick_name"),
    };
}
