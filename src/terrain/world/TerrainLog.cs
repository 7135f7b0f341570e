/*
 * Holds the process-wide flags that terrain code can test before it writes a lifecycle log.
 * EnableAllLog sets most of them in one call, together with four flags of ResourceManager, and
 * InitGlobal uses it to turn them off. The house static object, house object and movable object
 * groups stay outside that call and change only when assigned directly or by ResetForTests. The
 * flags are plain mutable statics, so a change is seen by all users of the class.
 */
using ZK_Resource;

namespace ZK_Terrain;

/// <summary>Switches of every terrain lifecycle log; <c>s_isLog</c> starts off and gates nothing, the others start on.</summary>
public static class TerrainLog
{
    /// <summary>
    /// Takes the value of the last EnableAllLog call, although it starts off while the others start
    /// on. ResetForTests therefore has to set it apart from the rest.
    /// </summary>
    public static bool s_isLog;
    /// <summary>
    /// The initial true holds until InitGlobal or EnableAllLog runs, so a log tested against its
    /// switch before then passes.
    /// </summary>
    public static bool s_isLog_ConfigLoaded = true;
    public static bool s_isLog_ChunkConfigLoaded = true;
    public static bool s_isLog_ChunkConfigAllLoaded = true;
    public static bool s_isLog_ChunkConfigUnloaded = true;
    public static bool s_isLog_ChunkMaterialPreloaded = true;
    public static bool s_isLog_ChunkMaterialLoaded = true;
    public static bool s_isLog_ChunkMaterialCancelUnloading = true;
    public static bool s_isLog_ChunkMaterialUnloaded = true;
    public static bool s_isLog_ChunkLightMapPreloaded = true;
    public static bool s_isLog_ChunkLightMapLoaded = true;
    public static bool s_isLog_ChunkLightMapCancelUnloading = true;
    public static bool s_isLog_ChunkLightMapUnloaded = true;
    public static bool s_isLog_ChunkTerrainPreloaded = true;
    public static bool s_isLog_ChunkTerrainLoaded = true;
    public static bool s_isLog_ChunkTerrainCancelUnloading = true;
    public static bool s_isLog_ChunkTerrainUnloaded = true;
    public static bool s_isLog_ChunkMassesLoaded = true;
    public static bool s_isLog_ChunkMassesAllLoaded = true;
    public static bool s_isLog_SceneChanged = true;
    public static bool s_isLog_BlockChanged = true;
    /// <summary>
    /// From here on the switches are grouped by kind of element. Most groups have the same four,
    /// for loaded, unpreload, unloaded and init; scene and chunk also have one for preloaded.
    /// </summary>
    public static bool s_isLog_Scene_Preloaded = true;
    public static bool s_isLog_Scene_Loaded = true;
    public static bool s_isLog_Scene_Unpreload = true;
    public static bool s_isLog_Scene_Unloaded = true;
    public static bool s_isLog_Scene_Init = true;
    public static bool s_isLog_Chunk_Preloaded = true;
    public static bool s_isLog_Chunk_Loaded = true;
    public static bool s_isLog_Chunk_Unpreload = true;
    public static bool s_isLog_Chunk_Unloaded = true;
    /// <summary>
    /// Only the chunk group has this switch, so code that treats the groups alike must handle it
    /// separately.
    /// </summary>
    public static bool s_isLog_Chunk_Needloaded = true;
    public static bool s_isLog_Chunk_Init = true;
    public static bool s_isLog_Material_Loaded = true;
    public static bool s_isLog_Material_Unpreload = true;
    public static bool s_isLog_Material_Unloaded = true;
    public static bool s_isLog_Material_Init = true;
    public static bool s_isLog_StaticObject_Loaded = true;
    public static bool s_isLog_StaticObject_Unpreload = true;
    public static bool s_isLog_StaticObject_Unloaded = true;
    public static bool s_isLog_StaticObject_Init = true;
    public static bool s_isLog_ReflectObject_Loaded = true;
    public static bool s_isLog_ReflectObject_Unpreload = true;
    public static bool s_isLog_ReflectObject_Unloaded = true;
    public static bool s_isLog_ReflectObject_Init = true;
    /// <summary>
    /// EnableAllLog does not touch this group of four, so it is still on after InitGlobal unless
    /// something assigns it directly.
    /// </summary>
    public static bool s_isLog_HouseStaticObject_Loaded = true;
    public static bool s_isLog_HouseStaticObject_Unpreload = true;
    public static bool s_isLog_HouseStaticObject_Unloaded = true;
    public static bool s_isLog_HouseStaticObject_Init = true;
    /// <summary>
    /// Also outside EnableAllLog: turning all logs off leaves these four as they were.
    /// </summary>
    public static bool s_isLog_HouseObject_Loaded = true;
    public static bool s_isLog_HouseObject_Unpreload = true;
    public static bool s_isLog_HouseObject_Unloaded = true;
    public static bool s_isLog_HouseObject_Init = true;
    public static bool s_isLog_LightMap_Loaded = true;
    public static bool s_isLog_LightMap_Unpreload = true;
    public static bool s_isLog_LightMap_Unloaded = true;
    public static bool s_isLog_LightMap_Init = true;
    /// <summary>
    /// The third group that EnableAllLog leaves alone. With the two house groups that makes twelve
    /// switches which only ResetForTests puts back.
    /// </summary>
    public static bool s_isLog_MovableObject_Loaded = true;
    public static bool s_isLog_MovableObject_Unpreload = true;
    public static bool s_isLog_MovableObject_Unloaded = true;
    public static bool s_isLog_MovableObject_Init = true;
    /// <summary>
    /// From here to the end the switches follow EnableAllLog again.
    /// </summary>
    public static bool s_isLog_Masses_Loaded = true;
    public static bool s_isLog_Masses_Unpreload = true;
    public static bool s_isLog_Masses_Unloaded = true;
    public static bool s_isLog_Masses_Init = true;
    public static bool s_isLog_Water_Loaded = true;
    public static bool s_isLog_Water_Unpreload = true;
    public static bool s_isLog_Water_Unloaded = true;
    public static bool s_isLog_Water_Init = true;

    /// <summary>
    /// Turns off what EnableAllLog covers, including the bundle and asset logs of ResourceManager.
    /// The twelve house and movable object switches keep their value, which is true if nothing has
    /// changed them.
    /// </summary>
    public static void InitGlobal() => EnableAllLog(false);

    /// <summary>Every switch but the house, house-item and movable-object banners, and the loader's bundle and asset logs.</summary>
    public static void EnableAllLog(bool enable)
    {
        // Each switch is assigned by name, so a new field keeps its initial value until a line for
        // it is added here. A field left out on purpose needs a line in ResetForTests instead, or
        // a test that changes it would affect later ones.
        s_isLog = enable;
        s_isLog_ConfigLoaded = enable;
        s_isLog_ChunkConfigLoaded = enable;
        s_isLog_ChunkConfigAllLoaded = enable;
        s_isLog_ChunkConfigUnloaded = enable;
        s_isLog_ChunkMaterialPreloaded = enable;
        s_isLog_ChunkMaterialLoaded = enable;
        s_isLog_ChunkMaterialCancelUnloading = enable;
        s_isLog_ChunkMaterialUnloaded = enable;
        s_isLog_ChunkLightMapPreloaded = enable;
        s_isLog_ChunkLightMapLoaded = enable;
        s_isLog_ChunkLightMapCancelUnloading = enable;
        s_isLog_ChunkLightMapUnloaded = enable;
        s_isLog_ChunkTerrainPreloaded = enable;
        s_isLog_ChunkTerrainLoaded = enable;
        s_isLog_ChunkTerrainCancelUnloading = enable;
        s_isLog_ChunkTerrainUnloaded = enable;
        s_isLog_ChunkMassesLoaded = enable;
        s_isLog_ChunkMassesAllLoaded = enable;
        s_isLog_SceneChanged = enable;
        s_isLog_BlockChanged = enable;
        s_isLog_Scene_Preloaded = enable;
        s_isLog_Scene_Loaded = enable;
        s_isLog_Scene_Unpreload = enable;
        s_isLog_Scene_Unloaded = enable;
        s_isLog_Scene_Init = enable;
        s_isLog_Chunk_Preloaded = enable;
        s_isLog_Chunk_Loaded = enable;
        s_isLog_Chunk_Unpreload = enable;
        s_isLog_Chunk_Unloaded = enable;
        s_isLog_Chunk_Needloaded = enable;
        s_isLog_Chunk_Init = enable;
        s_isLog_Material_Loaded = enable;
        s_isLog_Material_Unpreload = enable;
        s_isLog_Material_Unloaded = enable;
        s_isLog_Material_Init = enable;
        s_isLog_StaticObject_Loaded = enable;
        s_isLog_StaticObject_Unpreload = enable;
        s_isLog_StaticObject_Unloaded = enable;
        s_isLog_StaticObject_Init = enable;
        s_isLog_ReflectObject_Loaded = enable;
        s_isLog_ReflectObject_Unpreload = enable;
        s_isLog_ReflectObject_Unloaded = enable;
        s_isLog_ReflectObject_Init = enable;
        // The house static object and house object groups would come before this one in field
        // order; they are left out, so their values survive the call.
        s_isLog_LightMap_Loaded = enable;
        s_isLog_LightMap_Unpreload = enable;
        s_isLog_LightMap_Unloaded = enable;
        s_isLog_LightMap_Init = enable;
        // The movable object group is passed over here in the same way, between lightmap and
        // masses.
        s_isLog_Masses_Loaded = enable;
        s_isLog_Masses_Unpreload = enable;
        s_isLog_Masses_Unloaded = enable;
        s_isLog_Masses_Init = enable;
        s_isLog_Water_Loaded = enable;
        s_isLog_Water_Unpreload = enable;
        s_isLog_Water_Unloaded = enable;
        s_isLog_Water_Init = enable;
        // These four flags belong to ResourceManager, so the call also changes logging for
        // resources that have nothing to do with terrain.
        ResourceManager.s_isLog_AssetBundle_Loaded = enable;
        ResourceManager.s_isLog_AssetBundle_Unloaded = enable;
        ResourceManager.s_isLog_Asset_Loaded = enable;
        ResourceManager.s_isLog_Asset_Unloaded = enable;
    }

    /// <summary>Back to the start values (tests).</summary>
    internal static void ResetForTests()
    {
        // Has to come first, because it also turns s_isLog on and the next line must overwrite
        // that. It leaves the four ResourceManager flags on as well.
        EnableAllLog(true);
        s_isLog = false;
        // The twelve assignments from here on cover exactly the switches EnableAllLog skips.
        // Without them, a value set by one test would carry over into the next, since statics live
        // as long as the process.
        s_isLog_HouseStaticObject_Loaded = true;
        s_isLog_HouseStaticObject_Unpreload = true;
        s_isLog_HouseStaticObject_Unloaded = true;
        s_isLog_HouseStaticObject_Init = true;
        s_isLog_HouseObject_Loaded = true;
        s_isLog_HouseObject_Unpreload = true;
        s_isLog_HouseObject_Unloaded = true;
        s_isLog_HouseObject_Init = true;
        s_isLog_MovableObject_Loaded = true;
        s_isLog_MovableObject_Unpreload = true;
        s_isLog_MovableObject_Unloaded = true;
        s_isLog_MovableObject_Init = true;
    }
}
