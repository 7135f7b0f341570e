/*
 * Carries the code and text of error replies whose LogicException is false.
 */
namespace PlexwireHelper;

public delegate void DelegateRecvCommonError(int errorCode, string errorMessage);
