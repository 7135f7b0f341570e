namespace Quillmoor.Rendering;

/// <summary>How important a decal is; a camera draws decals down to its own importance.</summary>
public enum RenderImportance
{
    NotImportant = 0,
    Default = 1,
    Important = 2,
}

public enum DecalScaleMode
{
    ScaleInvariant = 0,
    InheritFromHierarchy = 1,
}

[Flags]
public enum DecalLayerEnum
{
    Nothing = 0,
    DecalLayerDefault = 1,
    DecalLayer1 = 2,
    DecalLayer2 = 4,
    DecalLayer3 = 8,
    DecalLayer4 = 16,
    DecalLayer5 = 32,
    DecalLayer6 = 64,
    DecalLayer7 = 128,
    Everything = 255,
}
