/*
 * Names the outcome of a gate connection: MapOtherCode keeps 1, 401, 403 and 404 and turns other
 * codes into 500, while 601 to 607 are chosen by the refusal's text.
 */
namespace PlexwireHelper;

/// <summary>The result of a gate connection attempt.</summary>
#pragma warning disable CA1707
public enum ErrorCode_Connect
#pragma warning restore CA1707
{
    Success = 0,
    Error_Pong = 1,
    Error_Unauthorized = 401,
    Error_Forbidden = 403,
    Error_NotFound = 404,
    Error_InternalServerError = 500,
    Error_ServiceUnavailable = 503,
    GateErr_NoService = 601,
    GateErr_NoneAvailable = 602,
    GateErr_NoHashKey = 603,
    GateErr_NoLBBuilder = 604,
    GateErr_InBlackList = 605,
    GateErr_InMaintenance = 606,
    GateErr_ForceUpdate = 607,
    /// <summary>
    /// Made locally when the TCP connection fails or the handshake is given up.
    /// </summary>
    ConnectError = 1024,
}
