using System.Numerics;
using Engine;

namespace ZK_Terrain;

/// <summary>One template of a house's item set with the item records that use it.</summary>
public sealed class HouseItemGeneratorConfig : IObjectGeneratorConfig
{
    private static readonly int LowCutNum = 5;

    public List<TerrainHouseStaticObjectConfig> ItemList = new();
    public TerrainHouseStaticObject? HouseStaticObject;
    private bool m_IsFirstLoad;
    private string m_Prefab = "";
    public float MinDistance;

    public bool IsFirstLoad => m_IsFirstLoad;

    public string Prefab
    {
        get => m_Prefab;
        set
        {
            m_Prefab = value;
            m_IsFirstLoad = value.ToLowerInvariant().Contains("wall", StringComparison.Ordinal);
        }
    }

    public IObjectGenerator CreateGenerator() => HouseItemGenerator.Create(this);

    public void SetDistance(float x, float z)
    {
        MinDistance = 1000000;
        foreach (var item in ItemList)
        {
            var dx = x - item.vPos.X;
            var dz = z - item.vPos.Z;
            var d = dx * dx + dz * dz;
            if (d < MinDistance)
                MinDistance = d;
        }
    }

    public bool NeedSyncLoad() => TerrainUtil.IsInitSceneFlag && (IsFirstLoad || MinDistance <= 100);

    /// <summary>On low devices a template with many items is placed in pieces of five; none otherwise.</summary>
    public List<HouseItemGeneratorConfig>? NeedCutListData()
    {
        if (!TerrainUtil.IsLowDevice || ItemList.Count <= LowCutNum)
            return null;
        var result = new List<HouseItemGeneratorConfig>();
        var whole = ItemList.Count / LowCutNum;
        for (var k = 0; k < whole; k++)
            result.Add(piece(k * LowCutNum, LowCutNum));
        var rest = ItemList.Count % LowCutNum;
        if (rest > 0)
            result.Add(piece(whole * LowCutNum, rest));
        return result;
    }

    private HouseItemGeneratorConfig piece(int start, int count) =>
        new() { Prefab = Prefab, HouseStaticObject = HouseStaticObject, ItemList = ItemList.GetRange(start, count) };
}

/// <summary>Places the copies of one house item template beside its house; the template stays with the bundle manager.</summary>
public sealed class HouseItemGenerator : ObjectGenerator
{
    private HouseItemGeneratorConfig? ItemConfig;

    private TerrainHouseStaticObject? HouseStaticObject => ItemConfig?.HouseStaticObject;

    public static HouseItemGenerator Create(HouseItemGeneratorConfig config) => new() { ItemConfig = config };

    protected override string PrefabPath() => ItemConfig?.Prefab ?? "";

    protected override void InstantiateObjects(Template template)
    {
        var set = HouseStaticObject;
        var house = set?.terrainHouseObject;
        var rec = set?.tsocfg;
        var lightmaps = TerrainManager.Instance().terrainConfig?.isLightMapMode == true;
        foreach (var item in ItemConfig?.ItemList ?? [])
        {
            var copy = EngineObject.Instantiate(template);
            copy.Name = template.Name;
            var tr = copy.Transform;
            if (lightmaps && set is not null && rec is not null)
                set.UpdateRenderLightMap(tr, item.listLightMap, rec.sceneX, rec.sceneZ, "");
            if (copy.GetComponent<TerrainHouseStaticObjectBatchRender>() is not null && m_Queue is not null)
            {
                tr.SetParent(m_Queue.Transform, false);
                m_Queue.UseStaticBatch = true;
            }
            else
                tr.SetParent(house?.Go.IsAlive() == true ? house.Go.Transform.Parent : null, false);
            tr.Position = item.vPos;
            tr.EulerAngles = item.vRot;
            tr.LocalScale = item.vScale;
            ObjectList.Add(copy);
        }
        m_IsGeneratorComplete = true;
    }
}

/// <summary>On a house template: its own first level-of-detail distance.</summary>
public class HouseRadiusSetting : Behaviour
{
    private bool DrawRadius = true;
    public float Radius = 30;
    private float m_Radius;

    public float Lod0 => Radius;

    /// <summary>
    /// The radius of the editor's wire sphere while the house is selected: <see cref="Radius"/> plus the house's own
    /// footprint radius, measured once; none when drawing is switched off.
    /// </summary>
    public float? SelectedSphereRadius
    {
        get
        {
            if (!DrawRadius)
                return null;
            if (m_Radius == 0)
                m_Radius = GetRadius(SceneObject);
            return Radius + m_Radius;
        }
    }

    /// <summary>
    /// Half the larger horizontal side of the box around every active renderer of the hierarchy,
    /// grown from the average of their centres; 0 for a hierarchy without active renderers (the engine has no
    /// particle systems to leave out).
    /// </summary>
    public static float GetRadius(SceneObject instance)
    {
        ArgumentNullException.ThrowIfNull(instance);
        var renderers = instance.GetComponentsInChildren<Renderer>();
        if (renderers.Count == 0)
            return 0;
        var center = Vector3.Zero;
        foreach (var r in renderers)
            center += r.Bounds.Center;
        var box = new Bounds(center / renderers.Count, Vector3.Zero);
        foreach (var r in renderers)
            box.Encapsulate(r.Bounds);
        return MathF.Max(box.Extents.X, box.Extents.Z);
    }
}

/// <summary>On an item template: asks for the house's items to be static-batched once they are all placed.</summary>
public class TerrainHouseStaticObjectBatchRender : Behaviour
{
    protected override void Awake() => Enabled = false;
}

internal static class HouseVector
{
    public static float Planar(Vector3 a, float x, float z) => (a.X - x) * (a.X - x) + (a.Z - z) * (a.Z - z);
}
