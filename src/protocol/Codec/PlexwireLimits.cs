namespace PlexwireHelper;

/// <summary>
/// Bounds on what a peer can make the client allocate. A frame or a decompressed payload above its bound is refused
/// as malformed instead of being buffered.
/// </summary>
public static class PlexwireLimits
{
    /// <summary>The largest TLV packet: its 12 bytes of header and counts, full metadata and full message blocks.</summary>
    public const int MaxTlvPacketLength = 12 + ushort.MaxValue + ushort.MaxValue;

    private static int s_maxFrameLength = MaxTlvPacketLength;
    private static int s_maxDecompressedLength = 16 * 1024 * 1024;

    /// <summary>Largest frame body the stream processor accepts; a longer or negative length ends the connection.</summary>
    public static int MaxFrameLength
    {
        get => s_maxFrameLength;
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 1);
            s_maxFrameLength = value;
        }
    }

    /// <summary>Largest size a gzip or Snappy payload may expand to.</summary>
    public static int MaxDecompressedLength
    {
        get => s_maxDecompressedLength;
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 1);
            s_maxDecompressedLength = value;
        }
    }

    internal static void ResetForTests()
    {
        s_maxFrameLength = MaxTlvPacketLength;
        s_maxDecompressedLength = 16 * 1024 * 1024;
    }
}
