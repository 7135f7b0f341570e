/*
 * Names the switches that AppUpdaterHints.SetHintValue can set, one property for each.
 */
namespace Quillmoor.AppUpdaterLib.Runtime;

#pragma warning disable CA1707 // the hint names are the ones the game passes
public enum AppUpdaterHintName
{
    LOWER_LUA_NAME = 0,
    MANUAL_PERFORM_APP_UPDATE = 1,
    ENABLE_TABLE_DATA_UPDATE = 2,
    ENABLE_RES_INCREMENTAL_UPDATE = 3,
    ENABLE_ONDREL_RES_UPDATE = 4,
    GET_VERSION_FROM_GATE = 5,
    ENABLE_TABLE_LANDATA_FLITER_UPDATE = 6,
    /// <summary>
    /// Upper bound of SetHintValue's range check; a member added after it is ignored until that
    /// check moves.
    /// </summary>
    ENABLE_CACHE_UPDATE_PATHMAP = 7,
}
#pragma warning restore CA1707
