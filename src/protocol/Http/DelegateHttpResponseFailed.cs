/*
 * Carries a failed request's code and name to Evt_RspFailed subscribers.
 */
namespace PlexwireHelper;

public delegate void DelegateHttpResponseFailed(int statusCode, string statusName);
