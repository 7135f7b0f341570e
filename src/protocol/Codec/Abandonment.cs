using System.Runtime.CompilerServices;
using netutils;

namespace PlexwireHelper;

/// <summary>
/// The error reply a client hands a one-shot handler whose request it gave up, so the caller hears of the failure
/// instead of waiting for an answer that cannot come. Such a reply never came from a server.
/// </summary>
public static class Abandonment
{
    private static readonly ConditionalWeakTable<ErrorResponse, object> s_made = new();

    public static ErrorResponse Create(ErrorCode code, string reason)
    {
        var error = new ErrorResponse { Code = (int)code, Message = reason, LogicException = true };
        s_made.AddOrUpdate(error, string.Empty);
        return error;
    }

    public static bool Is(object? message) => message is ErrorResponse e && s_made.TryGetValue(e, out _);
}
