/*
 * Holds the identity, keys and expiry of a logged-in account as a snapshot. FromJson checks that
 * the two required fields are present, then fills the properties; QMAccount keeps the result as
 * its current session. The properties are init-only, so a changed session means a new object, and
 * the Get methods return the same values in method form.
 */
using System.Text.Json.Nodes;

namespace quillmoor;

/// <summary>The session of a logged-in account, as the native SDK reports it.</summary>
public sealed class QMSession
{
    public QMAccountType AccountType { get; init; } = QMAccountType.VYAccountTypeUnknown;
    public string Vyid { get; init; } = string.Empty;
    public string SessionKey { get; init; } = string.Empty;
    public string Email { get; init; } = string.Empty;
    public string Mobile { get; init; } = string.Empty;
    public string SnsPlatform { get; init; } = string.Empty;
    public string SnsId { get; init; } = string.Empty;
    public string SnsAccessToken { get; init; } = string.Empty;
    public string SnsName { get; init; } = string.Empty;
    public long ExpireOn { get; init; }

    public QMAccountType GetAccountType() => AccountType;
    public string GetVyid() => Vyid;
    public string GetSessionKey() => SessionKey;
    public long GetExpireOn() => ExpireOn;
    public string GetEmail() => Email;
    public string GetSnsPlatform() => SnsPlatform;
    public string GetSnsId() => SnsId;
    public string GetSnsName() => SnsName;

    /// <summary>A session from its JSON; none (with a log line) when "expire_on" or "account_type" is missing.</summary>
    public static QMSession? FromJson(JsonObject? o)
    {
        if (o is null)
            return null;
        // The indexer gives null both for an absent key and for a JSON null, so either one rejects
        // the session.
        if (o["expire_on"] is null)
        {
            QMSdkUtils.Log(QMSdkUtils.QMLogType.QMError, "qm", " Lack of the `expire_on` field in session.");
            return null;
        }
        // Only presence is tested: an account type with an unfamiliar text still passes and
        // becomes VYAccountTypeUnknown through Parse.
        if (o["account_type"] is null)
        {
            QMSdkUtils.Log(QMSdkUtils.QMLogType.QMError, "qm", " Lack of the `account_type` field in session.");
            return null;
        }
        // The remaining fields are not tested for presence, so an object with only "expire_on" and
        // "account_type" is accepted. A caller that needs Vyid or SessionKey must check them
        // itself.
        return new QMSession
        {
            AccountType = QMAccountTypeText.Parse(SdkJson.GetString(o, "account_type")),
            Vyid = SdkJson.GetString(o, "vyid"),
            SessionKey = SdkJson.GetString(o, "session_key"),
            Email = SdkJson.GetString(o, "email"),
            Mobile = SdkJson.GetString(o, "mobile"),
            SnsPlatform = SdkJson.GetString(o, "sns_platform"),
            SnsId = SdkJson.GetString(o, "sns_id"),
            SnsAccessToken = SdkJson.GetString(o, "sns_access_token"),
            SnsName = SdkJson.GetString(o, "sns_name"),
            ExpireOn = SdkJson.GetLong(o, "expire_on"),
        };
    }

    // Never the keys or tokens themselves.
    public override string ToString() =>
        $"QMSession(type={AccountType.ToText()}, vyid={Vyid}, session_key={SecretMask.Masked}, expire_on={ExpireOn})";
}
