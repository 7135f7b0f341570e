namespace Engine.Graphics;

/// <summary>Mesh entries (<see cref="MeshSerializer"/>); meshes stay on the CPU until first drawn.</summary>
internal sealed class MeshCodec : IAssetCodec
{
    public string EntryType => AssetTypes.Mesh;

    public Type AssetType => typeof(Mesh);

    public EngineObject Decode(byte[] data, AssetDecodeContext context) => MeshSerializer.Decode(data, context.ShortName);

    public bool DecodesSpan => true;

    public EngineObject Decode(ReadOnlySpan<byte> data, AssetDecodeContext context) => MeshSerializer.Decode(data, context.ShortName);
}
