/*
 * Converts account types to and from text through one table indexed by the enum's number; Parse
 * resolves aliases before it searches the table.
 */
namespace quillmoor;

/// <summary>The text form of native account types used in session JSON.</summary>
public static class QMAccountTypeText
{
    /// <summary>
    /// The order must follow QMAccountType: index 9 is "naver" and VYAccountTypeNaver is 9.
    /// Positions 7 and 14 hold "unknown", so those two types do not survive a round trip through
    /// text.
    /// </summary>
    private static readonly string[] s_texts =
    [
        "express", "email", "facebook", "vk", "wechat", "googleplus", "gamecenter", "unknown", "mobile", "naver",
        "google", "cache", "apple", "twitter", "unknown", "huawei", "qmid", "googlepgs", "qq", "taptap",
    ];

    public static string ToText(this QMAccountType type)
    {
        var i = (int)type;
        return i >= 0 && i < s_texts.Length ? s_texts[i] : "unknown";
    }

    /// <summary>Case-insensitive, with the SDK's aliases; anything else reads as unknown.</summary>
    public static QMAccountType Parse(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
            return QMAccountType.VYAccountTypeUnknown;
        var t = text.Trim().ToLowerInvariant();
        switch (t)
        {
            case "google-pgs":
                return QMAccountType.VYAccountTypeGooglePgs;
            case "fb" or "fb-business":
                return QMAccountType.VYAccountTypeFacebook;
            case "wx":
                return QMAccountType.VYAccountTypeWechat;
            case "gc":
                return QMAccountType.VYAccountTypeGameCenter;
            // Answered before the table search, which would find "unknown" at index 7 and return
            // VYAccountTypeNotSpecified instead of -1.
            case "unknown":
                return QMAccountType.VYAccountTypeUnknown;
        }
        var i = Array.IndexOf(s_texts, t);
        return i >= 0 ? (QMAccountType)i : QMAccountType.VYAccountTypeUnknown;
    }
}
