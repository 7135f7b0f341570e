namespace Engine;

/// <summary>Constants of the asset-bundle file format (see README.md in this folder).</summary>
internal static class BundleFormat
{
    /// <summary>"QMAB" as the first four bytes of the file.</summary>
    public static ReadOnlySpan<byte> Magic => "QMAB"u8;

    public const ushort Version = 1;

    public const int HeaderSize = 16;

    /// <summary>Tables beyond this are refused as damaged before anything is allocated for them.</summary>
    public const int MaxTableSize = 64 * 1024 * 1024;

    /// <summary>Entries that say they are larger than this once read are refused as damaged before anything is allocated.</summary>
    public const int MaxEntrySize = 512 * 1024 * 1024;

    /// <summary>An LZ4 block can't expand by more than this: a longer stated size is a damaged table.</summary>
    public const int MaxLz4Ratio = 255;

    public const int MaxNameBytes = ushort.MaxValue;

    public const byte CompressionNone = 0;

    public const byte CompressionLz4 = 1;
}
