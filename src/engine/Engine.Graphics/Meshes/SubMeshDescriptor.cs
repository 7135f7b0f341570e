namespace Engine.Graphics;

/// <summary>A range of a mesh's indices drawn with one material.</summary>
public readonly record struct SubMeshDescriptor(int IndexStart, int IndexCount, MeshTopology Topology = MeshTopology.Triangles, int BaseVertex = 0)
{
    public Bounds Bounds { get; init; }
}
