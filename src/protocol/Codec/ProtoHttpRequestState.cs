/*
 * Orders a request's states by ascending value; an unset field reads None.
 */
namespace PlexwireHelper;

public enum ProtoHttpRequestState
{
    None = 0,
    Reqeusting = 1,
    Reqeusted = 2,
    Responsed = 3,
}
