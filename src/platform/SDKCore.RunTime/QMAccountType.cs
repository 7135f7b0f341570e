namespace com.quillmoor.clientsdk;

/// <summary>The game's account types (the native SDK numbers its own differently).</summary>
public enum QMAccountType
{
    QMAccountTypeUnknown = -1,
    QMAccountTypeExpress = 0,
    QMAccountTypeGoogle = 1,
    QMAccountTypeFacebook = 2,
    QMAccountTypeGooglePlayGames = 3,
    QMAccountCache = 4,
    QMAccountTypeGoogleSilently = 5,
    QMAccountTypeApple = 6,
    QMAccountTypeGameCenter = 7,
}
