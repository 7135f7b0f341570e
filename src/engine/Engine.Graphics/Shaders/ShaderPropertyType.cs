/*
 * Value kinds a shader property can declare; ShaderProperty.IsTexture covers the last four.
 */
namespace Engine.Graphics;

public enum ShaderPropertyType
{
    Float,
    Int,
    Color,
    Vector,
    Texture2D,
    Texture2DArray,
    Texture3D,
    Cube,
}
