/*
 * Pairs a media's decoded samples with their format and with the bank they came from.
 */
namespace AudioMiddleware;

/// <summary>Decoded media ready for mixing: float samples in [-1, 1], channels interleaved.</summary>
internal sealed class AudioClip
{
    public AudioClip(uint id, int channels, int sampleRate, float[] samples, Bank bank)
    {
        Id = id;
        Channels = channels;
        SampleRate = sampleRate;
        Samples = samples;
        // Samples are counted per channel here: 6 interleaved stereo samples give 3 frames.
        Frames = samples.Length / channels;
        Bank = bank;
    }

    public uint Id { get; }

    public int Channels { get; }

    public int SampleRate { get; }

    public int Frames { get; }

    public float[] Samples { get; }

    public Bank Bank { get; }
}
