namespace PlexwireHelper;

/// <summary>
/// What the messages of one packet may expand to together. The compression flag is the peer's to set, so without
/// a budget a packet of many tiny messages that each announce a large size could make the client allocate without
/// end. A message that would overdraw it fails alone; the ones before it keep what they took.
/// </summary>
public sealed class DecompressBudget
{
    public DecompressBudget(long bytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(bytes);
        Remaining = bytes;
    }

    /// <summary>A budget of <see cref="PlexwireLimits.MaxDecompressedLength"/>, for one received packet.</summary>
    public static DecompressBudget ForPacket() => new(PlexwireLimits.MaxDecompressedLength);

    public long Remaining { get; private set; }

    /// <summary>The most one message may expand to now: the per-message limit or what is left, whichever is less.</summary>
    public long MessageLimit => Math.Min(PlexwireLimits.MaxDecompressedLength, Remaining);

    public void Spend(long bytes) => Remaining = Math.Max(0, Remaining - bytes);
}
