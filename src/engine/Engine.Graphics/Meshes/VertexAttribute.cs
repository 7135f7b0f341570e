namespace Engine.Graphics;

/// <summary>Vertex inputs; the value is the shader input location (in_Position is 0, in_Normal 1, ...).</summary>
public enum VertexAttribute
{
    Position = 0,
    Normal = 1,
    Tangent = 2,
    Color = 3,
    TexCoord0 = 4,
    TexCoord1 = 5,
    TexCoord2 = 6,
    TexCoord3 = 7,
    BlendWeight = 8,
    BlendIndices = 9,
}
