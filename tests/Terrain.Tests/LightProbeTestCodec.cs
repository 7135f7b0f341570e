using Engine;
using Engine.Graphics;

namespace Terrain.Tests;

/// <summary>Reads the chunks' probe groups headless without registering the other graphics codecs, which need a device.</summary>
internal sealed class LightProbeTestCodec : IAssetCodec
{
    public string EntryType => AssetTypes.LightProbes;

    public Type AssetType => typeof(LightProbeGroup);

    public EngineObject Decode(byte[] data, AssetDecodeContext context) => LightProbeSerializer.Decode(data, context.ShortName);

    public static void Register() => AssetCodecs.Register(new LightProbeTestCodec());
}
