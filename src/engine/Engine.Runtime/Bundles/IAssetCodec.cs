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
}
