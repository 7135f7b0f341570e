/*
 * Numbers the account types used in native messages and session JSON. Values 0 to 19 are also
 * indexes into the text table of QMAccountTypeText, so a value added or moved here needs the same
 * change there.
 */
namespace quillmoor;

/// <summary>The native SDK's own account types (the game's numbering is another enumeration).</summary>
public enum QMAccountType
{
    /// <summary>
    /// Lies outside the text table, so ToText reaches its "unknown" fallback.
    /// </summary>
    VYAccountTypeUnknown = -1,
    VYAccountTypeExpress = 0,
    VYAccountTypeEmail = 1,
    VYAccountTypeFacebook = 2,
    VYAccountTypeVK = 3,
    VYAccountTypeWechat = 4,
    VYAccountTypeGooglePlus = 5,
    VYAccountTypeGameCenter = 6,
    VYAccountTypeNotSpecified = 7,
    VYAccountTypeMobile = 8,
    VYAccountTypeNaver = 9,
    VYAccountTypeGoogle = 10,
    VYAccountTypeCache = 11,
    VYAccountTypeApple = 12,
    VYAccountTypeTwitter = 13,
    VYAccountTypePlatform = 14,
    VYAccountTypeHuawei = 15,
    VYAccountTypeQmid = 16,
    VYAccountTypeGooglePgs = 17,
    VYAccountTypeQQ = 18,
    VYAccountTypeTapTap = 19,
}
