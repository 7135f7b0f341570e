/*
 * Supplies ready-made pairs that callers append to a log call to tag the line with an error code.
 * They share the key LogDefine.LogErrorCodeKey, so a sink that reads the pairs can find the code
 * under one name whatever the error.
 */
namespace Corvid;

/// <summary>Error-code context pairs; each text equals its field name.</summary>
public static class CorvidErrorCode
{
    /// <summary>
    /// For example, this pair reads "error_code" = "NetworkServerError". The text is a literal and
    /// not nameof, so renaming a field does not change what is logged; edit both together.
    /// </summary>
    public static readonly KeyValuePair<string, object> NetworkServerError = new(LogDefine.LogErrorCodeKey, "NetworkServerError");
    public static readonly KeyValuePair<string, object> NetworkServerInitError = new(LogDefine.LogErrorCodeKey, "NetworkServerInitError");
    public static readonly KeyValuePair<string, object> NetworkServerInsecurity = new(LogDefine.LogErrorCodeKey, "NetworkServerInsecurity");
    public static readonly KeyValuePair<string, object> NetworkServerSendNull = new(LogDefine.LogErrorCodeKey, "NetworkServerSendNull");
    /// <summary>
    /// Kept apart from NetworkServerConnIsNullOnCreate so that the logged code alone tells at which
    /// stage the connection was null.
    /// </summary>
    public static readonly KeyValuePair<string, object> NetworkServerConnIsNullOnSend = new(LogDefine.LogErrorCodeKey, "NetworkServerConnIsNullOnSend");
    public static readonly KeyValuePair<string, object> NetworkServerTrafficError = new(LogDefine.LogErrorCodeKey, "NetworkServerTrafficError");
    public static readonly KeyValuePair<string, object> NetworkServerGetConnOnCreate = new(LogDefine.LogErrorCodeKey, "NetworkServerGetConnOnCreate");
    public static readonly KeyValuePair<string, object> NetworkServerConnIsNullOnCreate = new(LogDefine.LogErrorCodeKey, "NetworkServerConnIsNullOnCreate");
    public static readonly KeyValuePair<string, object> NetworkServerAuthPayload = new(LogDefine.LogErrorCodeKey, "NetworkServerAuthPayload");
    public static readonly KeyValuePair<string, object> NetworkServerAuthFailed = new(LogDefine.LogErrorCodeKey, "NetworkServerAuthFailed");
    public static readonly KeyValuePair<string, object> NetworkServerNewProxyConnError = new(LogDefine.LogErrorCodeKey, "NetworkServerNewProxyConnError");
    public static readonly KeyValuePair<string, object> NetworkServerSecondaryLinkError = new(LogDefine.LogErrorCodeKey, "NetworkServerSecondaryLinkError");
    /// <summary>
    /// Has its own text beside NetworkServerHandleControlPacketException, so a search for the full
    /// code finds one kind and not the other.
    /// </summary>
    public static readonly KeyValuePair<string, object> NetworkServerHandleControlPacketError = new(LogDefine.LogErrorCodeKey, "NetworkServerHandleControlPacketError");
    public static readonly KeyValuePair<string, object> NetworkServerHandleControlPacketException = new(LogDefine.LogErrorCodeKey, "NetworkServerHandleControlPacketException");
    public static readonly KeyValuePair<string, object> NetworkServerReconnectError = new(LogDefine.LogErrorCodeKey, "NetworkServerReconnectError");
    public static readonly KeyValuePair<string, object> NetworkServerSocketListen = new(LogDefine.LogErrorCodeKey, "NetworkServerSocketListen");
    public static readonly KeyValuePair<string, object> NetworkServerSendError = new(LogDefine.LogErrorCodeKey, "NetworkServerSendError");
    /// <summary>
    /// The one code here without the NetworkServer prefix, so a filter on that prefix passes it by.
    /// </summary>
    public static readonly KeyValuePair<string, object> FrameControlUnregister = new(LogDefine.LogErrorCodeKey, "FrameControlUnregister");
}
