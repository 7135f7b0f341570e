/*
 * Draws the driver's debug panel in immediate mode: OnGUI lays everything out afresh on each call,
 * and a toggle takes the present value and returns the new one. OnGUI goes through the page
 * toggles in a fixed order and returns after the first open page, so an open page hides the
 * toggles that follow it. The pages show live state from the loader, the manager and the log
 * flags, and call a setter only when a returned value differs from the one drawn. Rows that depend
 * on the camera or the test actor come from s_devHooks and are left out when no hooks are
 * installed.
 */
using Engine;
using Engine.Graphics;
using Engine.UI;
using ZK_Resource;
using L = ZK_Terrain.TerrainLog;
using R = ZK_Resource.ResourceManager;

namespace ZK_Terrain;

/// <summary>The driver's debug panel: a chain of page toggles along the top, at most one page open.</summary>
public partial class TerrainEngine
{
    /// <summary>
    /// Joins a label to delegates that read and write a static flag kept elsewhere, so that a table
    /// of rows can drive flags of several classes. The flag is read through get at every draw, so a
    /// change made by other code shows on the next pass.
    /// </summary>
    private sealed class Switch(string label, Func<bool> get, Action<bool> set)
    {
        public readonly string label = label;
        public readonly Func<bool> get = get;
        public readonly Action<bool> set = set;
    }

    private static Switch S(string label, Func<bool> get, Action<bool> set) => new(label, get, set);

    // The log page's columns: x, first y, then the switches top to bottom (40 apart).
    private static readonly (float X, float Y, Switch[] Rows)[] s_logColumns =
    [
        (200, 160,
        [
            S("IsLog地形配置文件加载", () => L.s_isLog_ConfigLoaded, v => L.s_isLog_ConfigLoaded = v),
            S("IsLog地形块配置文件加载", () => L.s_isLog_ChunkConfigLoaded, v => L.s_isLog_ChunkConfigLoaded = v),
            S("IsLog所有地形块配置文件加载", () => L.s_isLog_ChunkConfigAllLoaded, v => L.s_isLog_ChunkConfigAllLoaded = v),
            S("IsLog地形块配置文件卸载", () => L.s_isLog_ChunkConfigUnloaded, v => L.s_isLog_ChunkConfigUnloaded = v),
            S("IsLog地形块材质预加载", () => L.s_isLog_ChunkMaterialPreloaded, v => L.s_isLog_ChunkMaterialPreloaded = v),
            S("IsLog地形块材质加载", () => L.s_isLog_ChunkMaterialLoaded, v => L.s_isLog_ChunkMaterialLoaded = v),
            S("IsLog地形块材质取消卸载", () => L.s_isLog_ChunkMaterialCancelUnloading, v => L.s_isLog_ChunkMaterialCancelUnloading = v),
            S("IsLog地形块材质卸载", () => L.s_isLog_ChunkMaterialUnloaded, v => L.s_isLog_ChunkMaterialUnloaded = v),
            S("IsLog地形块预加载", () => L.s_isLog_ChunkTerrainPreloaded, v => L.s_isLog_ChunkTerrainPreloaded = v),
            S("IsLog地形块加载", () => L.s_isLog_ChunkTerrainLoaded, v => L.s_isLog_ChunkTerrainLoaded = v),
            S("IsLog地形块取消卸载", () => L.s_isLog_ChunkTerrainCancelUnloading, v => L.s_isLog_ChunkTerrainCancelUnloading = v),
            S("IsLog地形块卸载", () => L.s_isLog_ChunkTerrainUnloaded, v => L.s_isLog_ChunkTerrainUnloaded = v),
            S("IsLog地形块草加载", () => L.s_isLog_ChunkMassesLoaded, v => L.s_isLog_ChunkMassesLoaded = v),
            S("IsLog所有地形块草加载", () => L.s_isLog_ChunkMassesAllLoaded, v => L.s_isLog_ChunkMassesAllLoaded = v),
        ]),
        (420, 120,
        [
            S("IsLog地形Scene改变", () => L.s_isLog_SceneChanged, v => L.s_isLog_SceneChanged = v),
            S("IsLog地形Block改变", () => L.s_isLog_BlockChanged, v => L.s_isLog_BlockChanged = v),
            S("IsLog AB加载", () => R.s_isLog_AssetBundle_Loaded, v => R.s_isLog_AssetBundle_Loaded = v),
            S("IsLog AB卸载", () => R.s_isLog_AssetBundle_Unloaded, v => R.s_isLog_AssetBundle_Unloaded = v),
            S("IsLog Asset加载", () => R.s_isLog_Asset_Loaded, v => R.s_isLog_Asset_Loaded = v),
            S("IsLog Asset卸载", () => R.s_isLog_Asset_Unloaded, v => R.s_isLog_Asset_Unloaded = v),
        ]),
        (640, 120,
        [
            S("IsLog Scene预加载", () => L.s_isLog_Scene_Preloaded, v => L.s_isLog_Scene_Preloaded = v),
            S("IsLog Scene加载", () => L.s_isLog_Scene_Loaded, v => L.s_isLog_Scene_Loaded = v),
            S("IsLog Scene预卸载", () => L.s_isLog_Scene_Unpreload, v => L.s_isLog_Scene_Unpreload = v),
            S("IsLog Scene卸载", () => L.s_isLog_Scene_Unloaded, v => L.s_isLog_Scene_Unloaded = v),
            S("IsLog Scene初始化", () => L.s_isLog_Scene_Init, v => L.s_isLog_Scene_Init = v),
            S("IsLog Chunk预加载", () => L.s_isLog_Chunk_Preloaded, v => L.s_isLog_Chunk_Preloaded = v),
            S("IsLog Chunk加载", () => L.s_isLog_Chunk_Loaded, v => L.s_isLog_Chunk_Loaded = v),
            S("IsLog Chunk预卸载", () => L.s_isLog_Chunk_Unpreload, v => L.s_isLog_Chunk_Unpreload = v),
            S("IsLog Chunk卸载", () => L.s_isLog_Chunk_Unloaded, v => L.s_isLog_Chunk_Unloaded = v),
            S("IsLog Chunk必须先加载", () => L.s_isLog_Chunk_Needloaded, v => L.s_isLog_Chunk_Needloaded = v),
            S("IsLog Chunk初始化", () => L.s_isLog_Chunk_Init, v => L.s_isLog_Chunk_Init = v),
        ]),
        (860, 120,
        [
            S("IsLog StaticObject加载", () => L.s_isLog_StaticObject_Loaded, v => L.s_isLog_StaticObject_Loaded = v),
            S("IsLog StaticObject预卸载", () => L.s_isLog_StaticObject_Unpreload, v => L.s_isLog_StaticObject_Unpreload = v),
            S("IsLog StaticObject卸载", () => L.s_isLog_StaticObject_Unloaded, v => L.s_isLog_StaticObject_Unloaded = v),
            S("IsLog StaticObject初始化", () => L.s_isLog_StaticObject_Init, v => L.s_isLog_StaticObject_Init = v),
            S("IsLog Masses加载", () => L.s_isLog_Masses_Loaded, v => L.s_isLog_Masses_Loaded = v),
            S("IsLog Masses预卸载", () => L.s_isLog_Masses_Unpreload, v => L.s_isLog_Masses_Unpreload = v),
            S("IsLog Masses卸载", () => L.s_isLog_Masses_Unloaded, v => L.s_isLog_Masses_Unloaded = v),
            S("IsLog Masses初始化", () => L.s_isLog_Masses_Init, v => L.s_isLog_Masses_Init = v),
            S("IsLog Water加载", () => L.s_isLog_Water_Loaded, v => L.s_isLog_Water_Loaded = v),
            S("IsLog Water预卸载", () => L.s_isLog_Water_Unpreload, v => L.s_isLog_Water_Unpreload = v),
            S("IsLog Water卸载", () => L.s_isLog_Water_Unloaded, v => L.s_isLog_Water_Unloaded = v),
            S("IsLog Water初始化", () => L.s_isLog_Water_Init, v => L.s_isLog_Water_Init = v),
        ]),
    ];

    /// <summary>The labels of the log page, column by column (44 switches).</summary>
    public static IEnumerable<string> LogSwitchLabels => s_logColumns.SelectMany(c => c.Rows).Select(r => r.label);

    public void OnGUI()
    {
        Gui.ContentColor = new Color(1, 0, 0, 1);
        if (!isDevelopMode)
            return;
        isOpenUI_Debug = Gui.Toggle(new Rect(200, 40, 200, 80), isOpenUI_Debug, "Is Open UI Debug");
        if (!isOpenUI_Debug)
            return;
        // The order of these blocks is the priority of the pages. A hidden page keeps its flag: if
        // Common is opened while Map is open, Common is drawn instead, and closing it brings Map
        // back.
        isOpenUI_Common = Gui.Toggle(new Rect(470, 40, 200, 80), isOpenUI_Common, "Is Open UI Common");
        if (isOpenUI_Common)
        {
            drawCommon();
            return;
        }
        isOpenUI_Map = Gui.Toggle(new Rect(740, 40, 200, 80), isOpenUI_Map, "Is Open UI Map");
        if (isOpenUI_Map)
        {
            drawMap();
            return;
        }
        isOpenUI_GPUAnim = Gui.Toggle(new Rect(1010, 40, 200, 80), isOpenUI_GPUAnim, "Is Open UI GPUAnim");
        if (isOpenUI_GPUAnim)
        {
            Gui.TextArea(new Rect(200, 180, 800, 160), SceneReport());
            s_devHooks?.DrawGPUAnim(this);
            return;
        }
        isOpenUI_Log = Gui.Toggle(new Rect(1280, 40, 200, 80), isOpenUI_Log, "Is Open UI Log");
        if (isOpenUI_Log)
            drawLog();
    }

    private void drawCommon()
    {
        s_devHooks?.DrawCommon(this);
        // The toggle's result goes to a local first, so that the target frame rate is assigned
        // only on the pass where the value flips. Until then a rate set elsewhere stays in force.
        var high = Gui.Toggle(new Rect(200, 180, 400, 80), isHighFrameRate, "Is High FPS");
        if (high != isHighFrameRate)
        {
            isHighFrameRate = high;
            Application.TargetFrameRate = high ? 60 : 30;
        }
        if (Gui.Button(new Rect(200, 250, 400, 80), "ChangeToThirdPersonFree"))
            ChangeCameraType(TerrainLoaderType.ThirdPersionFree);
        if (Gui.Button(new Rect(200, 320, 400, 80), "ChangeToThirdPersonFix"))
            ChangeCameraType(TerrainLoaderType.ThirdPersionFix);
        // Holds the y of the lowest row drawn so far: 320 for the button above, or 390 when free
        // mode adds its Reset Player row.
        float a = 320;
        if (typeLoader == TerrainLoaderType.ThirdPersionFree)
        {
            a = 390;
            // The button comes first in the condition so that it is drawn even with no tracked
            // transform; a press then does nothing.
            if (Gui.Button(new Rect(200, 390, 400, 80), "Reset Player") && terrainLoader?.trTrack is { } tr)
                tr.Position = new System.Numerics.Vector3(64, 20, 64);
        }
        // The hook may draw rows below a and return a new row to go on from. Without hooks c
        // equals a, which puts Dump Resource at 410, or at 480 in free mode.
        var c = s_devHooks?.DrawCamera(this, a) ?? a;
        if (Gui.Button(new Rect(200, c + 90, 400, 80), "Dump Resource"))
            ResourceLoader.s_resProcess?.DumpRes();
    }

    private void drawMap()
    {
        for (var i = 0; i < s_aNameConfigs.Length; i++)
        {
            // Gui.Button has to stay on the left of the && operator. With the loader test first,
            // the call would be skipped and the button would vanish whenever no loader is alive.
            if (Gui.Button(new Rect(200, 110 + 70 * i, 420, 80), "ChangeMapTo [" + s_aNameConfigs[i] + "]") && TerrainLoader.s_terrainLoader.IsAlive())
                TerrainLoader.s_terrainLoader.InitTerrain(s_aNameConfigs[i]);
        }
        // Marks the row after the last map button, and the rows below are placed from it. With 3
        // maps b is 110 + 210 = 320, so the terrain toggle sits at 390 and the show switches start
        // at 460.
        float b = 110 + 70 * s_aNameConfigs.Length;
        var show = Gui.Toggle(new Rect(200, b + 70, 400, 80), TerrainManager.s_isTerrain_Show, "Is Terrain Show");
        if (show != TerrainManager.s_isTerrain_Show)
            TerrainManager.Instance().SetIsTerrainShow(show);
        for (var i = 0; i < s_showSwitches.Count; i++)
        {
            var (label, get, set) = s_showSwitches[i];
            // The value is read once, drawn and then compared, so set runs on a flip and not on
            // every pass.
            var cur = get();
            var v = Gui.Toggle(new Rect(200, b + 140 + 70 * i, 400, 80), cur, label);
            if (v != cur)
                set(v);
        }
        // Fills a second column beside the maps. A name without an entry in s_mapMaterials still
        // gets its button, but pressing it leaves s_matChanged as it was.
        for (var i = 0; i < s_aNameMaterials.Length; i++)
        {
            if (Gui.Button(new Rect(640, 110 + 70 * i, 420, 80), "ChangeMatTo [" + s_aNameMaterials[i] + "]") && s_mapMaterials.TryGetValue(s_aNameMaterials[i], out var m))
                TerrainBase.s_matChanged = m;
        }
    }

    private static void drawLog()
    {
        // The master toggle is handled before the rows, so the rows below read their flags after
        // EnableAllLog has run and show its effect in the same pass.
        var all = Gui.Toggle(new Rect(200, 120, 200, 80), L.s_isLog, "IsLog");
        if (all != L.s_isLog)
            L.EnableAllLog(all);
        // The first column starts at 160, not 120, because the master toggle takes the top place
        // at the same x. Its 14 rows run down to 160 + 40 * 13 = 680.
        foreach (var (x, y, rows) in s_logColumns)
        {
            for (var i = 0; i < rows.Length; i++)
            {
                var cur = rows[i].get();
                var v = Gui.Toggle(new Rect(x, y + 40 * i, 200, 80), cur, rows[i].label);
                if (v != cur)
                    rows[i].set(v);
            }
        }
    }

    /// <summary>The current scene and the cells around it, as the GPU page shows them.</summary>
    public string SceneReport()
    {
        var loader = terrainLoader;
        if (!loader.IsAlive())
            return "";
        var tm = TerrainManager.Instance();
        var centre = TerrainIDGenerator.GenerateSceneID(loader.sceneX, loader.sceneZ);
        // The centre line is written only when the manager holds a base for that scene; otherwise
        // the text starts at the Around heading. A full report reads like "Center: [2,3]", then on
        // the next line "Around: [1,3] [3,3]".
        var text = tm.GetBase(centre) is not null ? "Center: [" + loader.sceneX + "," + loader.sceneZ + "]\n" : "";
        text += "Around:";
        var chunks = loader.terrainLoadStrategy?.terrainLoaderChunk;
        // With no load strategy or no chunk loader there is nothing to list, so the report ends
        // after the heading.
        if (chunks is null)
            return text;
        foreach (var tb in chunks.loaderScene.listCurrent)
        {
            // Null entries in the list are passed over, and the centre is left out by its key
            // because it has a line of its own.
            if (tb is null || tb.res.key == centre)
                continue;
            // A scene whose cfg is null prints as [,], since a null index joins as empty text.
            text += " [" + tb.cfg?.GetIndexX() + "," + tb.cfg?.GetIndexZ() + "]";
        }
        return text;
    }
}
