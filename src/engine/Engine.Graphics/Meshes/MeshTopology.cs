namespace Engine.Graphics;

/// <summary>How indices form primitives. Quads are split into two triangles each when uploaded (GL core has none).</summary>
public enum MeshTopology
{
    Triangles = 0,
    Quads = 2,
    Lines = 3,
    LineStrip = 4,
    Points = 5,
    TriangleStrip = 6,
}
