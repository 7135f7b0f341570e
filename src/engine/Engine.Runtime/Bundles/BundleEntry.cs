namespace Engine;

/// <summary>One row of a bundle's table of entries.</summary>
internal sealed class BundleEntry
{
    public required string Name { get; init; }

    public required string Type { get; init; }

    public required long Offset { get; init; }

    /// <summary>Bytes in the file.</summary>
    public required int StoredSize { get; init; }

    /// <summary>Bytes once decompressed.</summary>
    public required int Size { get; init; }

    public required byte Compression { get; init; }

    /// <summary>CRC-32 of the stored bytes.</summary>
    public required uint Crc { get; init; }

    /// <summary>The file name without its extension ("terrainlit" for ".../terrainlit.mat").</summary>
    public string ShortName => Path.GetFileNameWithoutExtension(Name);
}
