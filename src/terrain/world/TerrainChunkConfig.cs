/*
 * Keeps the lists of one scene's placed things and offers the edits on them. Most records are
 * simply appended, but masses and water copies are first matched to an existing group, which is
 * created when none fits. Removal by type collects the matches in a scratch list and then takes
 * them out one by one. The lists are public and the methods check neither for null nor for
 * duplicate records, so callers that change a list directly bypass nothing but the grouping and
 * the unique prefab names.
 */
using System.Numerics;
using Engine;

namespace ZK_Terrain;

/// <summary>
/// Everything placed in one scene: static objects, houses with their items, movable objects, masses groups, waters,
/// lightmap sets and records, reflection probes. A record's position in its list is its index in object ids.
/// </summary>
public sealed class TerrainChunkConfig : DataAsset
{
    public List<TerrainStaticObjectConfig> listStaticObjects = new();
    public List<TerrainHouseObjectConfig> listHouseObjects = new();
    public List<TerrainMovableObjectConfig> listMovableObjects = new();
    /// <summary>
    /// Filled through AddMassesNamePrefab, separately from the groups: AddMassesUnit and
    /// AddMassesConfig do not enter their template's name here.
    /// </summary>
    public List<string> listMassesPrefabs = new();
    public List<TerrainMassesConfig> listMasseses = new();
    public List<TerrainWaterConfig> listWaters = new();
    public List<LightMapTexturePath> listLightMapTexturePath = new();
    public List<TerrainMeshLightMap> listLightMap = new();
    public List<TerrainReflectProbeConfig> listReflectProbe = new();
    /// <summary>The scene's light probes, made the world's probes while the player is in this scene.</summary>
    public LightProbeGroup? lightProbe;
    /// <summary>
    /// Scratch lists for the removals by type, reused to spare an allocation per call. They are
    /// empty between calls, and two removals of the same kind must not overlap.
    /// </summary>
    private readonly List<TerrainStaticObjectConfig> listTemp_SOC = new();
    private readonly List<TerrainHouseObjectConfig> listTemp_HOC = new();
    private readonly List<TerrainMovableObjectConfig> listTemp_MOC = new();

    public void Init()
    {
    }

    /// <summary>
    /// Covers static objects, masses with their prefab names, waters and houses. Movable objects,
    /// lightmap sets and records, reflection probes and lightProbe keep their contents.
    /// </summary>
    public void Clear()
    {
        RemoveAllStaticObjectConfig();
        RemoveAllMassesConfig();
        RemoveAllWaterConfig();
        RemoveAllHouseObjectConfig();
    }

    /// <summary>
    /// The item information and the lightmap list go into the record without being copied, so the
    /// caller should pass fresh instances when records must not share them.
    /// </summary>
    public void AddStaticObjectConfig(TerrainStaticObjectType type, string name, int sceneX, int sceneZ, int blockX, int blockZ, int disableLowDevice,
        Vector3 pos, Vector3 rot, Vector3 scale, ItemInfoConfig iicf, List<TerrainMeshLightMap> listMeshLightMap)
    {
        AddStaticObjectConfig(new TerrainStaticObjectConfig
        {
            type = (byte)type, name = name, sceneX = sceneX, sceneZ = sceneZ, blockX = blockX, blockZ = blockZ, tag = disableLowDevice,
            vPos = pos, vRot = rot, vScale = scale, iicf = iicf, listLightMap = listMeshLightMap,
        });
    }

    public void AddStaticObjectConfig(TerrainStaticObjectConfig tsoc) => listStaticObjects.Add(tsoc);

    /// <summary>
    /// Matches by reference and removes the first hit. Later records move down one place, which
    /// changes their index: after removing index 1 of four, the former 2 and 3 become 1 and 2.
    /// </summary>
    public void RemoveStaticObjectConfig(TerrainStaticObjectConfig tsoc) => listStaticObjects.Remove(tsoc);

    public void RemoveAllStaticObjectConfig() => listStaticObjects.Clear();

    /// <summary>
    /// With types 1, 2, 1 in the list, removing type 1 leaves the single record of type 2.
    /// Survivors keep their order but may get a new index.
    /// </summary>
    public void RemoveAllStaticObjectConfigByType(TerrainStaticObjectType type)
    {
        listTemp_SOC.Clear();
        foreach (var s in listStaticObjects)
        {
            if (s.type == (byte)type)
                listTemp_SOC.Add(s);
        }
        // A second pass is needed because removing from a list while a foreach runs over it
        // throws.
        foreach (var s in listTemp_SOC)
            listStaticObjects.Remove(s);
        // Lets go of the removed records, which the scratch list would otherwise keep alive until
        // the next call.
        listTemp_SOC.Clear();
    }

    public void AddReflectProbe(TerrainReflectProbeConfig trpc) => listReflectProbe.Add(trpc);

    public void RemoveAllReflectProbe() => listReflectProbe.Clear();

    public TerrainHouseObjectConfig AddHouseObjectConfig(TerrainHouseObjectType type, string name, int sceneX, int sceneZ, int blockX, int blockZ,
        Vector3 pos, Vector3 rot, Vector3 scale, float radius, ItemInfoConfig iicf, List<TerrainMeshLightMap> listMeshLightMap)
    {
        var h = new TerrainHouseObjectConfig
        {
            type = (byte)type, name = name, sceneX = sceneX, sceneZ = sceneZ, blockX = blockX, blockZ = blockZ,
            vPos = pos, vRot = rot, vScale = scale, radius = radius, iicf = iicf, listLightMap = listMeshLightMap,
        };
        AddHouseObjectConfig(h);
        // Handed back so that the caller can go on to add the house's items to the same record.
        return h;
    }

    /// <summary>
    /// The overload with single values ends here too, so each house added through these methods
    /// writes one log line.
    /// </summary>
    public void AddHouseObjectConfig(TerrainHouseObjectConfig tsoc)
    {
        EngineLog.Log("AddHouseObjectConfig");
        listHouseObjects.Add(tsoc);
    }

    public void RemoveHouseObjectConfig(TerrainHouseObjectConfig tsoc) => listHouseObjects.Remove(tsoc);

    public void RemoveAllHouseObjectConfig() => listHouseObjects.Clear();

    public void RemoveAllHouseObjectConfigByType(TerrainHouseObjectType type)
    {
        listTemp_HOC.Clear();
        foreach (var h in listHouseObjects)
        {
            if (h.type == (byte)type)
                listTemp_HOC.Add(h);
        }
        foreach (var h in listTemp_HOC)
            listHouseObjects.Remove(h);
        listTemp_HOC.Clear();
    }

    /// <summary>
    /// Takes no item information, so the record keeps its own empty ItemInfoConfig.
    /// </summary>
    public void AddMovableObjectConfig(TerrainMovableObjectType type, string name, int blockX, int blockZ, Vector3 pos, Vector3 rot, Vector3 scale) =>
        AddMovableObjectConfig(new TerrainMovableObjectConfig { type = (byte)type, name = name, blockX = blockX, blockZ = blockZ, vPos = pos, vRot = rot, vScale = scale });

    public void AddMovableObjectConfig(TerrainMovableObjectConfig tsoc) => listMovableObjects.Add(tsoc);

    public void RemoveMovableObjectConfig(TerrainMovableObjectConfig tsoc) => listMovableObjects.Remove(tsoc);

    public void RemoveAllMovableObjectConfig() => listMovableObjects.Clear();

    public void RemoveAllMovableObjectConfigByType(TerrainMovableObjectType type)
    {
        listTemp_MOC.Clear();
        foreach (var m in listMovableObjects)
        {
            if (m.type == (byte)type)
                listTemp_MOC.Add(m);
        }
        foreach (var m in listTemp_MOC)
            listMovableObjects.Remove(m);
        listTemp_MOC.Clear();
    }

    /// <summary>
    /// A group is identified by name and block; the scene coordinates are not compared. The search
    /// is linear, returns the first match and gives null when there is none.
    /// </summary>
    public TerrainMassesConfig? GetMassesConfig(string name, int blockX, int blockZ)
    {
        foreach (var m in listMasseses)
        {
            if (string.Equals(m.name, name, StringComparison.Ordinal) && m.blockX == blockX && m.blockZ == blockZ)
                return m;
        }
        return null;
    }

    /// <summary>Adds a copy to the group of that name and block (made when missing); the group takes the latest item information.</summary>
    public TerrainMassesUnit AddMassesUnit(string name, int sceneX, int sceneZ, int blockX, int blockZ, int disableLowDevice,
        Vector3 pos, Vector3 rot, Vector3 scale, ItemInfoConfig iicf, List<TerrainMeshLightMap> _listLightMap)
    {
        var g = GetMassesConfig(name, blockX, blockZ);
        if (g is null)
        {
            g = new TerrainMassesConfig();
            listMasseses.Add(g);
        }
        // Also written when the group was found, so the latest scene coordinates and item
        // information hold for its earlier copies too. Two calls for one name at block 1, 2 give
        // one group with two units; a third at block 1, 3 starts a second group.
        g.name = name;
        g.sceneX = sceneX;
        g.sceneZ = sceneZ;
        g.blockX = blockX;
        g.blockZ = blockZ;
        g.iicf = iicf;
        var unit = g.AddMassesUnit(pos, rot, scale, _listLightMap);
        unit.tag = disableLowDevice;
        return unit;
    }

    /// <summary>
    /// Appends without looking for a group of the same name and block. If one exists,
    /// GetMassesConfig goes on returning the earlier one, and new copies join that.
    /// </summary>
    public void AddMassesConfig(TerrainMassesConfig tgc) => listMasseses.Add(tgc);

    /// <summary>
    /// Leaves the template's name in listMassesPrefabs, as other groups may still use it.
    /// </summary>
    public void RemoveMassesConfig(TerrainMassesConfig tgc) => listMasseses.Remove(tgc);

    public void AddMassesNamePrefab(string namePrefab)
    {
        // Keeps each name once, in the order of first use.
        if (!listMassesPrefabs.Contains(namePrefab))
            listMassesPrefabs.Add(namePrefab);
    }

    public void RemoveAllMassesConfig()
    {
        listMassesPrefabs.Clear();
        listMasseses.Clear();
    }

    /// <summary>
    /// The name alone identifies a water group, so copies of one water in different blocks end up
    /// in the same group.
    /// </summary>
    public TerrainWaterConfig? GetWaterConfig(string name)
    {
        foreach (var w in listWaters)
        {
            if (string.Equals(w.name, name, StringComparison.Ordinal))
                return w;
        }
        return null;
    }

    public TerrainWaterUnit AddWaterUnit(string name, Vector3 pos, Vector3 rot, Vector3 scale)
    {
        var w = GetWaterConfig(name);
        if (w is null)
        {
            w = new TerrainWaterConfig();
            listWaters.Add(w);
        }
        w.name = name;
        // Set on a found group as well: adding a unit to a water marked global turns that mark
        // off.
        w.isGlobal = false;
        return w.AddWaterUnit(pos, rot, scale);
    }

    public void AddWaterConfig(TerrainWaterConfig twc) => listWaters.Add(twc);

    public void RemoveWaterConfig(TerrainWaterConfig twc) => listWaters.Remove(twc);

    public void RemoveAllWaterConfig() => listWaters.Clear();

    public void AddLightMap(LightMapTexturePath path) => listLightMapTexturePath.Add(path);

    public void RemoveLightMap(LightMapTexturePath path) => listLightMapTexturePath.Remove(path);

    public void RemoveAllLightMap() => listLightMapTexturePath.Clear();
}
