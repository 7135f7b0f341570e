/*
 * Holds the key that the pairs in CorvidErrorCode share.
 */
namespace Corvid;

public static class LogDefine
{
    public const string LogErrorCodeKey = "error_code";
}
