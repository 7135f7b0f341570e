/*
 * Holds the update switches in one lazily created instance that readers query through get-only
 * properties. SetHintValue is the single way to change them: it checks the name, then the value,
 * then writes the matching property. A switch takes effect when its reader next looks at it, so it
 * should be set before the step that depends on it.
 */
namespace Quillmoor.AppUpdaterLib.Runtime;

/// <summary>The eight process-wide update switches, read by the updater and the asset-bundle manager.</summary>
public sealed class AppUpdaterHints
{
    /// <summary>
    /// Null until the first access of Instance, and again after ResetForTests.
    /// </summary>
    private static AppUpdaterHints? s_instance;

    private AppUpdaterHints()
    {
    }

    public static AppUpdaterHints Instance => s_instance ??= new AppUpdaterHints();

    public bool LowerLuaName { get; private set; }

    /// <summary>
    /// Read by AppUpdaterService in Start; when on, the game has to start the update itself.
    /// </summary>
    public bool ManualPerformAppUpdate { get; private set; }

    /// <summary>
    /// On unless the game turns it off, like the ondrel and path map switches; the other five start
    /// off.
    /// </summary>
    public bool EnableTableDataUpdate { get; private set; } = true;

    public bool EnableResIncrementalUpdate { get; private set; }

    public bool EnableOndrelResUpdate { get; private set; } = true;

    public bool GetVersionFromGate { get; private set; }

    public bool EnableTableLanDataFliterUpdate { get; private set; }

    public bool EnableCacheUpdatePathMap { get; private set; } = true;

    /// <summary>A name outside the eight is ignored whatever the value; a known name takes 0 or 1 only.</summary>
    public void SetHintValue(AppUpdaterHintName hintName, int hintVal)
    {
        // The name is checked before the value, so name 99 with value 5 returns silently, while
        // LOWER_LUA_NAME with value 2 passes this check and throws below.
        if (hintName < AppUpdaterHintName.LOWER_LUA_NAME || hintName > AppUpdaterHintName.ENABLE_CACHE_UPDATE_PATHMAP)
            return;
        if (hintVal != 0 && hintVal != 1)
            throw new ArgumentException("hintName : " + hintName + "  , hintVal : " + hintVal + " .", nameof(hintVal));
        var on = hintVal == 1;
        // There is no default case: the range check has already removed unknown names. A new hint
        // needs a case here as well as a property.
        switch (hintName)
        {
            case AppUpdaterHintName.LOWER_LUA_NAME:
                LowerLuaName = on;
                break;
            case AppUpdaterHintName.MANUAL_PERFORM_APP_UPDATE:
                ManualPerformAppUpdate = on;
                break;
            case AppUpdaterHintName.ENABLE_TABLE_DATA_UPDATE:
                EnableTableDataUpdate = on;
                break;
            case AppUpdaterHintName.ENABLE_RES_INCREMENTAL_UPDATE:
                EnableResIncrementalUpdate = on;
                break;
            case AppUpdaterHintName.ENABLE_ONDREL_RES_UPDATE:
                EnableOndrelResUpdate = on;
                break;
            case AppUpdaterHintName.GET_VERSION_FROM_GATE:
                GetVersionFromGate = on;
                break;
            case AppUpdaterHintName.ENABLE_TABLE_LANDATA_FLITER_UPDATE:
                EnableTableLanDataFliterUpdate = on;
                break;
            case AppUpdaterHintName.ENABLE_CACHE_UPDATE_PATHMAP:
                EnableCacheUpdatePathMap = on;
                break;
        }
    }

    /// <summary>
    /// Drops the instance rather than resetting it, so the next access gets fresh defaults while a
    /// reference taken earlier keeps its old values.
    /// </summary>
    internal static void ResetForTests() => s_instance = null;
}
