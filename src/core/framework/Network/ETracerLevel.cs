/*
 * Numbers the trace levels, with INFOR above WARN and MAX one past FATAL.
 */
namespace Quillmoor.Framework.Network;

public enum ETracerLevel
{
    DEBUG = 0,
    TRACE = 1,
    WARN = 2,
    INFOR = 3,
    ERROR = 4,
    FATAL = 5,
    MAX = 6,
}
