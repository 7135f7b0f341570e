namespace Quillmoor.Rendering;

/// <summary>A registered decal: its position in the manager's arrays (−1 once removed) and its material index.</summary>
public sealed class DecalHandle
{
    public int index;
    public int matId;
    public VLDecalProjector? decalProjector;

    internal DecalHandle(int index, int matId, VLDecalProjector projector)
    {
        this.index = index;
        this.matId = matId;
        decalProjector = projector;
    }
}
