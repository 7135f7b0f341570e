/*
 * Turns a light-probe group into one flat byte array and back. Encode sizes the array from the
 * probe count and fills it through Put; Decode checks the header and the exact length before it
 * allocates, then reads through Get. Both walk the probes in the same order with an offset that
 * Put and Get advance, so a change to one loop, or to ProbeSize, must be matched in the other.
 */
using System.Buffers.Binary;
using System.Numerics;

namespace Engine.Graphics;

/// <summary>
/// The bytes of a light-probe group entry, little-endian: the ASCII magic "QMLP", uint16 version 1, uint16 flags 0,
/// int32 probe count N, then N times the position (3 floats) and the coefficients (27 floats: red 0 to 8, green,
/// blue, as <see cref="SphericalHarmonicsL2"/> stores them).
/// </summary>
public static class LightProbeSerializer
{
    private const int HeaderSize = 12;
    /// <summary>
    /// 30 floats of 4 bytes make 120 bytes a probe, so a group of 2 probes takes 12 + 2 * 120 = 252
    /// bytes.
    /// </summary>
    private const int ProbeSize = (3 + 27) * 4;
    private const ushort Version = 1;

    public static byte[] Encode(LightProbeGroup group)
    {
        ArgumentNullException.ThrowIfNull(group);
        var positions = group.PositionSpan;
        var probes = group.CoefficientSpan;
        var bytes = new byte[HeaderSize + positions.Length * ProbeSize];
        "QMLP"u8.CopyTo(bytes);
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(4), Version);
        // Bytes 6 and 7, the flags, are not written and keep the zero of a new array; Decode does
        // not look at them.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(8), positions.Length);
        var at = HeaderSize;
        for (var i = 0; i < positions.Length; i++)
        {
            Put(bytes, ref at, positions[i].X);
            Put(bytes, ref at, positions[i].Y);
            Put(bytes, ref at, positions[i].Z);
            for (var c = 0; c < 3; c++)
            {
                for (var k = 0; k < SphericalHarmonicsL2.CoefficientCount; k++)
                    Put(bytes, ref at, probes[i][c, k]);
            }
        }
        return bytes;
    }

    /// <summary>Reads a group; damaged or non-finite data throws <see cref="InvalidDataException"/>.</summary>
    public static LightProbeGroup Decode(ReadOnlySpan<byte> data, string name = "")
    {
        if (data.Length < HeaderSize || !data[..4].SequenceEqual("QMLP"u8))
            throw new InvalidDataException($"Light probes '{name}': not a light-probe entry.");
        var version = BinaryPrimitives.ReadUInt16LittleEndian(data[4..]);
        if (version != Version)
            throw new InvalidDataException($"Light probes '{name}': version {version} is not known (1 is).");
        var count = BinaryPrimitives.ReadInt32LittleEndian(data[8..]);
        // The length must match exactly, so surplus bytes fail as well as missing ones. The
        // product is taken as long because a large count would overflow int and could then seem to
        // fit. A count of 0 with 12 bytes is a valid, empty group.
        if (count < 0 || (long)count * ProbeSize != data.Length - HeaderSize)
            throw new InvalidDataException($"Light probes '{name}': {count} probes do not fit the entry's {data.Length} bytes.");
        var positions = new Vector3[count];
        var probes = new SphericalHarmonicsL2[count];
        var at = HeaderSize;
        for (var i = 0; i < count; i++)
        {
            // C# evaluates arguments from left to right, so the three reads yield X, Y and Z in
            // stored order.
            positions[i] = new Vector3(Get(data, ref at, name), Get(data, ref at, name), Get(data, ref at, name));
            for (var c = 0; c < 3; c++)
            {
                for (var k = 0; k < SphericalHarmonicsL2.CoefficientCount; k++)
                    probes[i][c, k] = Get(data, ref at, name);
            }
        }
        return new LightProbeGroup(positions, probes) { Name = name };
    }

    private static void Put(byte[] bytes, ref int at, float value)
    {
        BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(at), value);
        at += 4;
    }

    private static float Get(ReadOnlySpan<byte> data, ref int at, string name)
    {
        var v = BinaryPrimitives.ReadSingleLittleEndian(data[at..]);
        at += 4;
        if (!float.IsFinite(v))
            throw new InvalidDataException($"Light probes '{name}': a value is not a finite number.");
        return v;
    }
}
