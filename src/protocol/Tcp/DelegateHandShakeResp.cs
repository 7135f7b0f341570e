/*
 * Tells why a gate connection failed; meta is filled only for maintenance or a forced update.
 */
namespace PlexwireHelper;

public delegate void DelegateHandShakeResp(ErrorCode_Connect code, HandShakeRespMeta meta, string desc);
