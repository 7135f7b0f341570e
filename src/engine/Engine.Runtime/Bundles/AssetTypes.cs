namespace Engine;

/// <summary>The entry types bundles store. Each has a codec (<see cref="AssetCodecs"/>); scenes are loaded through <see cref="SceneLoader"/>.</summary>
public static class AssetTypes
{
    /// <summary>UTF-8 text, loaded as a <see cref="TextAsset"/>.</summary>
    public const string Text = "text";

    /// <summary>Raw bytes, loaded as a <see cref="TextAsset"/>.</summary>
    public const string Bytes = "bytes";

    /// <summary>A template document (JSON), loaded as a <see cref="Engine.Template"/>.</summary>
    public const string Template = "template";

    /// <summary>A scene document (JSON); not an asset, loaded by name through <see cref="SceneLoader"/>.</summary>
    public const string Scene = "scene";

    /// <summary>A data record (JSON), loaded as a <see cref="DataAsset"/> subclass.</summary>
    public const string Record = "record";

    public const string Texture2D = "texture2d";

    public const string Texture2DArray = "texture2darray";

    public const string Mesh = "mesh";

    public const string Material = "material";

    public const string Shader = "shader";

    /// <summary>A light-probe group: positions and their baked spherical harmonics.</summary>
    public const string LightProbes = "lightprobes";

    /// <summary>A heightfield terrain's heights and splat maps (<c>Engine.Graphics.TerrainDataSerializer</c>).</summary>
    public const string TerrainData = "terraindata";
}
