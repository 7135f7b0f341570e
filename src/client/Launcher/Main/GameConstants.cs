/*
 * Holds mutable static settings that the launcher's stages share instead of passing them as
 * arguments. A successful login writes the server mode, user id, token and server address before
 * it moves to the finish step, so later stages read the new values. Start values stand twice, in
 * the initialisers and in ResetForTests, and must be changed together.
 */
namespace Client;

/// <summary>Process-wide client settings; they live for the whole process and survive reloads.</summary>
public static class GameConstants
{
    public static bool Develop = false;
    public static GameServerMode ServerMode = GameServerMode.ClientOnly;
    public static bool EnableCrypto = true;
    public static bool EnableCompress = true;
    public static string PlayerStart = "PlayerStart";

    /// <summary>The local DevServer until the update names the real game server.</summary>
    public static string MainServerIp = "127.0.0.1";

    public static int ServerPort = 8989;
    public static string AppVersion = "1.0.0";
    public static string AppChannel = "android-test";
    public static string TestUserId = string.Empty;
    /// <summary>
    /// QMLoginProcedure stores "qm:" plus the session key here, ProcedureLogin the bare id token,
    /// or empty text when that is null.
    /// </summary>
    public static string SDKToken = string.Empty;
    public static string CDN_URL = "http://127.0.0.1:8090/";
    public static DateTime Jan1st1970Utc = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);
    public static string VYID = string.Empty;
    public static string CountryCode = string.Empty;
    public static bool OpenCheckReviewMode = false;
    public static string ReceiveNoticeFromMQSDKMessage = string.Empty;
    public static int Region = 0;
    public static string? UploadUrl = null;
    public static bool IsReviewMode = false;

    /// <summary>Puts every setting back to its start value (tests, and nothing else, need this).</summary>
    internal static void ResetForTests()
    {
        // Statics outlive a single test, so a setting left off this list would carry its changed
        // value into the next one.
        Develop = false;
        ServerMode = GameServerMode.ClientOnly;
        EnableCrypto = true;
        EnableCompress = true;
        PlayerStart = "PlayerStart";
        MainServerIp = "127.0.0.1";
        ServerPort = 8989;
        AppVersion = "1.0.0";
        AppChannel = "android-test";
        TestUserId = string.Empty;
        SDKToken = string.Empty;
        CDN_URL = "http://127.0.0.1:8090/";
        VYID = string.Empty;
        CountryCode = string.Empty;
        OpenCheckReviewMode = false;
        ReceiveNoticeFromMQSDKMessage = string.Empty;
        Region = 0;
        UploadUrl = null;
        IsReviewMode = false;
    }
}
