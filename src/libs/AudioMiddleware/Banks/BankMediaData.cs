/*
 * Carries one media's still-encoded bytes and format from the bank source to the bank writer,
 * refusing formats outside the limits of the bank format.
 */
namespace AudioMiddleware;

/// <summary>One media as a bank stores it: encoded samples and their format.</summary>
public sealed class BankMediaData
{
    public BankMediaData(uint id, MediaEncoding encoding, int channels, int sampleRate, int frames, byte[] data)
    {
        if (channels is < 1 or > 2)
            throw new ArgumentOutOfRangeException(nameof(channels), channels, "Media must have one or two channels.");
        if (sampleRate is < BankFormat.MinSampleRate or > BankFormat.MaxSampleRate)
            throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, $"The sample rate must be {BankFormat.MinSampleRate} to {BankFormat.MaxSampleRate} Hz.");
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        Id = id;
        Encoding = encoding;
        Channels = channels;
        SampleRate = sampleRate;
        Frames = frames;
        Data = data ?? throw new ArgumentNullException(nameof(data));
    }

    public uint Id { get; }

    public MediaEncoding Encoding { get; }

    public int Channels { get; }

    public int SampleRate { get; }

    public int Frames { get; }

    public byte[] Data { get; }

    /// <summary>
    /// The cast keeps the fraction that integer division would drop: 24000 frames at 48000 Hz give
    /// 0.5. The constructor's minimum rate rules out a division by zero.
    /// </summary>
    public double Seconds => (double)Frames / SampleRate;
}
