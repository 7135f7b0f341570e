using System.Text.Json.Nodes;

namespace quillmoor;

/// <summary>What the SDK reports about an account whose identity was verified for removal.</summary>
public sealed class QMBaseRemovalAccountInfo
{
    public string Vyid { get; init; } = string.Empty;

    public QMAccountType AccountType { get; init; } = QMAccountType.VYAccountTypeUnknown;

    /// <summary>The whole record as the SDK sent it.</summary>
    public string RawJson { get; init; } = "{}";

    public static QMBaseRemovalAccountInfo FromJson(JsonObject o) => new()
    {
        Vyid = SdkJson.GetString(o, "vyid"),
        AccountType = QMAccountTypeText.Parse(SdkJson.GetString(o, "account_type")),
        RawJson = o.ToJsonString(SdkJson.WriteOptions),
    };
}
