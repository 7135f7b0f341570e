using Engine;

/// <summary>Equipment parts of a movable entity, in the order the detail levels cut them off.</summary>
public enum ENUM_MOVABLEEQUIPPART
{
    ENUM_MOVABLEEQUIPPART_MODEL = 0,
    ENUM_MOVABLEEQUIPPART_SKINCOLOR = 1,
    ENUM_MOVABLEEQUIPPART_HAIR = 2,
    ENUM_MOVABLEEQUIPPART_HAT = 3,
    ENUM_MOVABLEEQUIPPART_COAT = 4,
    ENUM_MOVABLEEQUIPPART_TROUSERS = 5,
    ENUM_MOVABLEEQUIPPART_GLOVE = 6,
    ENUM_MOVABLEEQUIPPART_SHOES = 7,
    ENUM_MOVABLEEQUIPPART_SOCKS = 8,
    ENUM_MOVABLEEQUIPPART_BAG = 9,
    ENUM_MOVABLEEQUIPPART_FACES = 10,
    ENUM_MOVABLEEQUIPPART_FACESDECORATION = 11,
    ENUM_MOVABLEEQUIPPART_EFFECT = 12,
    ENUM_MOVABLEEQUIPPART_HEADSET = 13,
    ENUM_MOVABLEEQUIPPART_EARRINGS = 14,
    ENUM_MOVABLEEQUIPPART_NECKLACE = 15,
    ENUM_MOVABLEEQUIPPART_WATCH = 16,
    ENUM_MOVABLEEQUIPPART_COUNT = 17,
}

public sealed class EquipPart
{
    public ENUM_MOVABLEEQUIPPART part;
    public string name;
    public SceneObject? partGameObject;

    public EquipPart(ENUM_MOVABLEEQUIPPART _part, string _name, SceneObject? _partGameObject)
    {
        part = _part;
        name = _name;
        partGameObject = _partGameObject;
    }
}

/// <summary>Shows fewer equipment parts the farther the entity: each detail level has a highest part shown.</summary>
public sealed class TerrainMovableEquipPart : Behaviour
{
    // The templates spell the shoes child "Sheos"; a child named otherwise is not found.
    public static readonly string[] s_partNames =
    [
        "Model", "SkinColor", "Hair", "Hat", "Coat", "Trousers", "Glove", "Sheos", "Socks", "Bag", "Faces", "FacesDecoration",
        "Effect", "Headset", "Earrings", "Necklace", "Watch",
    ];

    private EquipPart[] equipParts = [];
    private readonly ENUM_MOVABLEEQUIPPART[] equipLevel =
    [
        ENUM_MOVABLEEQUIPPART.ENUM_MOVABLEEQUIPPART_TROUSERS,
        ENUM_MOVABLEEQUIPPART.ENUM_MOVABLEEQUIPPART_EFFECT,
        ENUM_MOVABLEEQUIPPART.ENUM_MOVABLEEQUIPPART_WATCH,
    ];

    public IReadOnlyList<EquipPart> Parts => equipParts;

    protected override void Awake()
    {
        equipParts = new EquipPart[(int)ENUM_MOVABLEEQUIPPART.ENUM_MOVABLEEQUIPPART_COUNT];
        for (var i = 0; i < equipParts.Length; i++)
            equipParts[i] = new EquipPart((ENUM_MOVABLEEQUIPPART)i, s_partNames[i], findDeep(SceneObject, s_partNames[i]));
    }

    /// <summary>Depth first, the object itself included, inactive objects left out.</summary>
    private static SceneObject? findDeep(SceneObject go, string name)
    {
        if (!go.ActiveSelf)
            return null;
        if (go.Name == name)
            return go;
        var t = go.Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            if (findDeep(t.GetChild(i).SceneObject, name) is { } found)
                return found;
        }
        return null;
    }

    public void DisplayLevel(int level)
    {
        // Only the three detail levels exist; anything else leaves the parts as they are.
        if (level < 0 || level >= equipLevel.Length)
            return;
        var limit = equipLevel[level];
        foreach (var p in equipParts)
        {
            if (p.partGameObject.IsAlive())
                p.partGameObject.SetActive(p.part <= limit);
        }
    }
}
