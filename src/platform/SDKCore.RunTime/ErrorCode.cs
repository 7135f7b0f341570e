namespace com.quillmoor.clientsdk;

/// <summary>The "code" of SDK events (not the protocol's error codes).</summary>
public enum ErrorCode
{
    SUC = 0,
    INITFAILED = 1001,
    LOGINFAILED = 1002,
    LOGINVERIFYFAILED = 1003,
    LOGINOUTFAILED = 1004,
    FB_SHAREFAILED = 1005,
    HELPSHIFT_FAILED = 1006,
    BINDACCOUNTFAILED = 1007,
    GETBINDINFOFAILED = 1008,
    COMMONERROR = 1009,
}
