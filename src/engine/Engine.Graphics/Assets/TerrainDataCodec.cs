/*
 * Hands terrain entries to TerrainDataSerializer, which checks the bytes and throws
 * InvalidDataException on those it can't read; both Decode overloads name the result after the
 * context's short name.
 */
namespace Engine.Graphics;

/// <summary>Terrain data entries (<see cref="TerrainDataSerializer"/>); they need no device until drawn.</summary>
internal sealed class TerrainDataCodec : IAssetCodec
{
    public string EntryType => AssetTypes.TerrainData;

    public Type AssetType => typeof(TerrainData);

    public EngineObject Decode(byte[] data, AssetDecodeContext context) => TerrainDataSerializer.Decode(data, context.ShortName);

    public bool DecodesSpan => true;

    public EngineObject Decode(ReadOnlySpan<byte> data, AssetDecodeContext context) => TerrainDataSerializer.Decode(data, context.ShortName);
}
