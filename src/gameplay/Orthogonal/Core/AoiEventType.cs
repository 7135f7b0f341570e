namespace CorvidGameplay.Orthogonal.Core;

/// <summary>The engine operation that caused a replication callback.</summary>
public enum AoiEventType
{
    ENTITY_NONE = 0,
    ENTITY_ENTER = 1,
    ENTITY_MOVE = 2,
    ENTITY_LEAVE = 3,
}
