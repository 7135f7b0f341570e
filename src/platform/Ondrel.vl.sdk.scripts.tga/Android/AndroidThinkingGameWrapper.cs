/*
 * Passes events, user properties and the distinct id request straight to static methods of one
 * Java class, without registering any callback.
 */
using NativeSdk;
using quillmoor.Abstract;

namespace quillmoor.Android;

public sealed class AndroidThinkingGameWrapper : BaseThinkingGameWrapper
{
    private readonly JavaClass _class = new(AndroidClasses.ThinkingGameWrapper);

    public override void TraceEvent(string eventName, string paramsJson) => _class.CallStatic("traceEvent", eventName, paramsJson);

    /// <summary>
    /// The enum crosses as its number, so USER_SETONCE arrives as 1.
    /// </summary>
    public override void UserSet(QMUserTraceType type, string paramsJson) => _class.CallStatic("userSet", (int)type, paramsJson);

    /// <summary>
    /// A null from Java becomes an empty string, so callers never receive null.
    /// </summary>
    public override string GetDistinctId() => _class.CallStatic<string>("getDistinctId") ?? string.Empty;
}
