namespace Engine;

/// <summary>Turns the bytes of one bundle entry type into an asset. Codecs are registered with <see cref="AssetCodecs"/>.</summary>
public interface IAssetCodec
{
    /// <summary>The entry type it reads, as stored in the bundle's table (see <see cref="AssetTypes"/>).</summary>
    string EntryType { get; }

    /// <summary>The type of asset it makes (or a base of it).</summary>
    Type AssetType { get; }

    /// <summary>Makes the asset, on the main thread. Bad data throws (<see cref="FormatException"/>,
    /// <see cref="InvalidDataException"/>) or logs and gives none.</summary>
    EngineObject? Decode(byte[] data, AssetDecodeContext context);

    /// <summary>
    /// Whether <see cref="Decode(ReadOnlySpan{byte}, AssetDecodeContext)"/> keeps nothing of the bytes it is given:
    /// the bundle then reads the entry into a pooled buffer and takes it back after the decode.
    /// </summary>
    bool DecodesSpan => false;

    /// <summary>As <see cref="Decode(byte[], AssetDecodeContext)"/>, from bytes the asset must not hold on to.</summary>
    EngineObject? Decode(ReadOnlySpan<byte> data, AssetDecodeContext context) => Decode(data.ToArray(), context);
}
