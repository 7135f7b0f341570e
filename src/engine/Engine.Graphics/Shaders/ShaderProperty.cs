using System.Numerics;

namespace Engine.Graphics;

/// <summary>
/// A property a shader declares with its default. Texture defaults are named: "white", "black", "gray", "bump"
/// (flat normal) or "none".
/// </summary>
public sealed record ShaderProperty(string Name, ShaderPropertyType Type, Vector4 DefaultValue, string DefaultTexture)
{
    public int Id { get; } = Shader.PropertyToId(Name);

    public bool IsTexture => Type is ShaderPropertyType.Texture2D or ShaderPropertyType.Texture2DArray or ShaderPropertyType.Texture3D or ShaderPropertyType.Cube;
}
