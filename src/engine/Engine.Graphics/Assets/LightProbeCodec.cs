/*
 * Adapts LightProbeSerializer to the bundle codec interface: both Decode overloads pass the
 * entry's bytes to its span reader and name the group after the context's short name.
 */
namespace Engine.Graphics;

/// <summary>Light-probe group entries (<see cref="LightProbeSerializer"/>).</summary>
internal sealed class LightProbeCodec : IAssetCodec
{
    public string EntryType => AssetTypes.LightProbes;

    public Type AssetType => typeof(LightProbeGroup);

    public EngineObject Decode(byte[] data, AssetDecodeContext context) => LightProbeSerializer.Decode(data, context.ShortName);

    public bool DecodesSpan => true;

    public EngineObject Decode(ReadOnlySpan<byte> data, AssetDecodeContext context) => LightProbeSerializer.Decode(data, context.ShortName);
}
