/*
 * Separates QMThinkingGame's analytics calls from the platform class that carries them out.
 */
namespace quillmoor.Abstract;

public abstract class BaseThinkingGameWrapper
{
    public abstract void TraceEvent(string eventName, string paramsJson);

    public abstract void UserSet(QMUserTraceType type, string paramsJson);

    public abstract string GetDistinctId();
}
