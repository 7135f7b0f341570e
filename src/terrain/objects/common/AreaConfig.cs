/*
 * Stores map areas as plain data: a parameter record in integer units, and an abstract config that
 * holds such a record next to names and scene object references. Both classes fill themselves
 * through a virtual MakeDefault called from their constructors, so a subclass override runs before
 * that subclass's constructor body. The config's record stays null until a subclass or caller
 * assigns it.
 */
using Engine;

namespace ZK_Common;

public enum AreaType
{
    Empty = 0,
    Collide = 1,
    Count = 2,
}

public enum AreaShapeType
{
    Circle = 0,
    Rect = 1,
    Count = 2,
}

/// <summary>The stored description of one map area: its kind, shape and placement in integer map units.</summary>
[Serializable]
public class AreaBaseParam
{
    public string name = "";
    public int id;
    public int id_obj;
    public AreaType typeArea;
    public AreaShapeType typeAreaShape;
    public int circle_Radius;
    public int circle_InnerRadius;
    public int rect_Width;
    public int rect_Height;
    public int centerX;
    public int centerZ;
    public int heightY;
    public int angleWH;
    public int rect_AngleW;
    public int rect_AngleH;

    public AreaBaseParam() => MakeDefault();

    public virtual void MakeDefault()
    {
        id = 0;
        id_obj = 0;
        typeArea = AreaType.Empty;
        typeAreaShape = AreaShapeType.Circle;
        centerX = 0;
        centerZ = 0;
        heightY = 0;
        angleWH = 0;
        name = "";
        // Circle and rectangle sizes are both filled whatever the shape, so changing typeAreaShape
        // afterwards still finds usable numbers.
        circle_Radius = 20;
        circle_InnerRadius = 0;
        rect_Width = 20;
        rect_Height = 20;
        rect_AngleW = 20;
        rect_AngleH = 20;
    }

    /// <summary>
    /// Overwrites this record in place; a null source throws. A new field has to be added here and
    /// in MakeDefault, or copies silently keep their old value.
    /// </summary>
    public virtual void SetParam(AreaBaseParam param)
    {
        name = param.name;
        id = param.id;
        id_obj = param.id_obj;
        typeArea = param.typeArea;
        typeAreaShape = param.typeAreaShape;
        circle_Radius = param.circle_Radius;
        circle_InnerRadius = param.circle_InnerRadius;
        rect_Width = param.rect_Width;
        rect_Height = param.rect_Height;
        centerX = param.centerX;
        centerZ = param.centerZ;
        heightY = param.heightY;
        angleWH = param.angleWH;
        rect_AngleW = param.rect_AngleW;
        rect_AngleH = param.rect_AngleH;
    }
}

[Serializable]
public abstract class AreaBaseConfig
{
    public AreaBaseParam? areaBaseParam;
    public string name = "";
    public string nameGO = "";
    public SceneObject? goConfig;
    public string nameGfx = "";
    public SceneObject? goGfx;

    protected AreaBaseConfig() => MakeDefault();

    protected AreaBaseConfig(string name)
    {
        MakeDefault();
        // Set after MakeDefault, which clears the name; the other order would lose the argument.
        this.name = name;
    }

    /// <summary>
    /// Drops the references without destroying the scene objects, and leaves areaBaseParam as it
    /// was.
    /// </summary>
    public virtual void MakeDefault()
    {
        goGfx = null;
        goConfig = null;
        nameGfx = "";
        name = "";
        nameGO = "";
    }

    protected abstract void initParam();

    public virtual void SearchGO()
    {
    }

    public virtual void SearchGfx()
    {
    }
}
