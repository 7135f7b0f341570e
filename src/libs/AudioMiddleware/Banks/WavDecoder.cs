/*
 * Turns a WAVE file held in memory into interleaved floats. Decode walks the chunks, remembers the
 * fields of the format chunk, skips chunks it does not know and stops at the first data chunk,
 * which Convert checks and scales. The format chunk must therefore come before the data, and
 * nothing after the data is read.
 */
using System.Buffers.Binary;

namespace AudioMiddleware;

/// <summary>Reads RIFF WAVE files: integer PCM of 8, 16, 24 or 32 bits and 32-bit float, one or two channels.</summary>
public static class WavDecoder
{
    private const ushort FormatPcm = 1;
    private const ushort FormatFloat = 3;
    private const ushort FormatExtensible = 0xFFFE;

    /// <summary>Interleaved samples in [-1, 1]; an <see cref="InvalidDataException"/> names what is wrong.</summary>
    public static (int Channels, int SampleRate, float[] Samples) Decode(ReadOnlySpan<byte> file, string label)
    {
        if (file.Length < 12 || !file[..4].SequenceEqual("RIFF"u8) || !file.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException($"{label}: not a RIFF WAVE file.");
        ushort format = 0, channels = 0, bits = 0;
        uint rate = 0;
        var haveFormat = false;
        var pos = 12;
        while (pos + 8 <= file.Length)
        {
            var id = file.Slice(pos, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(file.Slice(pos + 4, 4));
            var start = pos + 8;
            // Writers that stream leave a placeholder size on the data chunk; take what is there.
            var length = (int)Math.Min(size, (uint)(file.Length - start));
            // The length is cut to the bytes left, so this slice stays in range: a stated size of
            // 0xFFFFFFFF with the body at 44 of a 1,044-byte file gives 1,000.
            var body = file.Slice(start, length);
            if (id.SequenceEqual("fmt "u8))
            {
                if (body.Length < 16)
                    throw new InvalidDataException($"{label}: the format chunk is too short.");
                format = BinaryPrimitives.ReadUInt16LittleEndian(body);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(body[2..]);
                rate = BinaryPrimitives.ReadUInt32LittleEndian(body[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(body[14..]);
                // The extensible format keeps the real format code in the first two bytes of its
                // sub-format, at offset 24. A shorter chunk keeps 0xFFFE, which Convert refuses.
                if (format == FormatExtensible && body.Length >= 26)
                    format = BinaryPrimitives.ReadUInt16LittleEndian(body[24..]);
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat)
                    throw new InvalidDataException($"{label}: the data chunk comes before the format chunk.");
                return (channels, (int)rate, Convert(body, format, channels, rate, bits, label));
            }
            // Chunks are padded to an even length: a 5-byte body at 20 puts the next header at 26.
            pos = start + length + (length & 1);
        }
        throw new InvalidDataException($"{label}: no data chunk.");
    }

    private static float[] Convert(ReadOnlySpan<byte> data, ushort format, ushort channels, uint rate, ushort bits, string label)
    {
        if (channels is < 1 or > 2)
            throw new InvalidDataException($"{label}: {channels} channels; only mono and stereo are supported.");
        if (rate is < BankFormat.MinSampleRate or > BankFormat.MaxSampleRate)
            throw new InvalidDataException($"{label}: the sample rate {rate} Hz is not supported.");
        var width = bits / 8;
        var ok = (format == FormatPcm && bits is 8 or 16 or 24 or 32) || (format == FormatFloat && bits == 32);
        if (!ok)
            throw new InvalidDataException($"{label}: format {format} with {bits} bits per sample is not supported (integer PCM 8/16/24/32 or float 32).");
        // Rounds down to whole frames: 1,003 bytes of 16-bit stereo give 501, then 250 frames, so
        // 500 samples. The checks above must stay ahead of this line, as they rule out dividing by
        // zero.
        var count = data.Length / width / channels * channels;
        var samples = new float[count];
        for (var i = 0; i < count; i++)
        {
            var s = data.Slice(i * width, width);
            // 8-bit samples are unsigned around 128. The 24-bit case fills the top three bytes of
            // an int, then shifts right to extend the sign, so FF FF FF becomes -1.
            samples[i] = format == FormatFloat
                ? Finite(BinaryPrimitives.ReadSingleLittleEndian(s))
                : bits switch
                {
                    8 => (s[0] - 128) / 128f,
                    16 => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                    24 => ((s[2] << 24 | s[1] << 16 | s[0] << 8) >> 8) / 8388608f,
                    _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
                };
        }
        return samples;
    }

    /// <summary>
    /// Clamp lets NaN through, and one NaN would spoil every sum it is mixed into, so non-finite
    /// samples become silence.
    /// </summary>
    private static float Finite(float v) => float.IsFinite(v) ? Math.Clamp(v, -1f, 1f) : 0f;
}
