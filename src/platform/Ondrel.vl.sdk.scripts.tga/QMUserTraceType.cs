/*
 * Numbers the user-property operations; AndroidThinkingGameWrapper sends these values to Java, so
 * renumbering changes the request.
 */
namespace quillmoor;

public enum QMUserTraceType
{
    USER_SET = 0,
    USER_SETONCE = 1,
    USER_ADD = 2,
}
