namespace CorvidGameplay.Orthogonal.Core;

/// <summary>Which side of an entity's enter or leave is reported.</summary>
public enum AoiSyncType
{
    /// <summary>Both: who now watches the entity, and (for a player) what the player now watches.</summary>
    ALL = 0,

    /// <summary>Only what a player watches.</summary>
    SELF = 1,

    /// <summary>Only who watches the entity.</summary>
    OTHERS = 2,

    NONE = 3,
}
