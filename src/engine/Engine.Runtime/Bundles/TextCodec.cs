namespace Engine;

/// <summary>Text and byte entries: the bytes as they were stored, as a <see cref="TextAsset"/>.</summary>
internal sealed class TextCodec(string entryType) : IAssetCodec
{
    public string EntryType { get; } = entryType;

    public Type AssetType => typeof(TextAsset);

    public EngineObject Decode(byte[] data, AssetDecodeContext context) => new TextAsset(data, context.ShortName);
}
