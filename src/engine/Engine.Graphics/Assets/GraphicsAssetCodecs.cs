namespace Engine.Graphics;

/// <summary>Lets asset bundles read textures, texture arrays, meshes, materials, shaders, light probes and terrain data.</summary>
public static class GraphicsAssetCodecs
{
    /// <summary>Registers the codecs; safe to call more than once. The engine does it before the first scene.</summary>
    public static void Register()
    {
        AssetCodecs.Register(new TextureCodec(array: false));
        AssetCodecs.Register(new TextureCodec(array: true));
        AssetCodecs.Register(new MeshCodec());
        AssetCodecs.Register(new MaterialCodec());
        AssetCodecs.Register(new ShaderCodec());
        AssetCodecs.Register(new LightProbeCodec());
        AssetCodecs.Register(new TerrainDataCodec());
    }

    [BeforeFirstScene]
    internal static void RegisterBeforeFirstScene() => Register();
}
