using NVorbis;

namespace AudioMiddleware;

/// <summary>Decodes Ogg Vorbis media into interleaved float samples.</summary>
internal static class VorbisDecoder
{
    /// <summary>Channels, rate and length of an Ogg Vorbis file, checking that it decodes.</summary>
    public static (int Channels, int SampleRate, int Frames) Probe(byte[] ogg, string label)
    {
        var samples = Decode(ogg, 0, 0, 0, label, out var channels, out var rate);
        return (channels, rate, samples.Length / channels);
    }

    public static float[] Decode(byte[] ogg, int channels, int sampleRate, int frames, string label) =>
        Decode(ogg, channels, sampleRate, frames, label, out _, out _);

    private static float[] Decode(byte[] ogg, int expectChannels, int expectRate, int frameHint, string label, out int channels, out int rate)
    {
        try
        {
            using var reader = new VorbisReader(new MemoryStream(ogg, writable: false), closeOnDispose: true);
            channels = reader.Channels;
            rate = reader.SampleRate;
            if (channels is < 1 or > 2)
                throw new BankReadException(AudioResult.InvalidFile, $"{label}: Ogg Vorbis media must have one or two channels, not {channels}.");
            if (rate is < BankFormat.MinSampleRate or > BankFormat.MaxSampleRate)
                throw new BankReadException(AudioResult.InvalidFile, $"{label}: the Ogg Vorbis sample rate {rate} Hz is not supported.");
            if (expectChannels != 0 && (channels != expectChannels || rate != expectRate))
                throw new BankReadException(AudioResult.InvalidFile, $"{label}: the bank says {expectChannels} channel(s) at {expectRate} Hz but the Ogg Vorbis data has {channels} at {rate} Hz.");
            // The header's length is only a hint: a damaged stream must not make us allocate more than it can hold.
            var capacity = (int)Math.Clamp((long)frameHint * channels, 0, ogg.Length * 64L);
            var samples = new List<float>(capacity);
            var buffer = new float[4096 * channels];
            int read;
            while ((read = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
                samples.AddRange(buffer.AsSpan(0, read));
            if (samples.Count == 0)
                throw new BankReadException(AudioResult.InvalidFile, $"{label}: the Ogg Vorbis data holds no samples.");
            return samples.ToArray();
        }
        catch (Exception e) when (e is not BankReadException and not OutOfMemoryException)
        {
            // The decoder throws many kinds of exceptions on damaged streams; all of them mean "not usable".
            throw new BankReadException(AudioResult.InvalidFile, $"{label}: the Ogg Vorbis data does not decode: {e.Message}", e);
        }
    }
}
