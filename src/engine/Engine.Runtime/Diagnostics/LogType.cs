namespace Engine;

/// <summary>Kinds of console messages, most severe first; a filter keeps a kind and everything above it.</summary>
public enum LogType
{
    Error = 0,
    Assert = 1,
    Warning = 2,
    Log = 3,
    Exception = 4,
}
