using System.Buffers.Binary;
using System.Numerics;

namespace Engine.Graphics;

/// <summary>
/// The bytes of a terrain data entry, little-endian: "QMTD", uint16 version 1, uint16 0, int32 heightmap resolution
/// R, three floats of size (x, y, z), R x R uint16 heights (0 to 65535 for 0 to 1, rows of rising z), int32 splat
/// resolution A and int32 splat layer count L (both 0 without splat maps), then A x A x L bytes of weights (0 to 255).
/// Layers are not stored: they come with the terrain's material.
/// </summary>
public static class TerrainDataSerializer
{
    private const uint Magic = 0x4454_4D51; // "QMTD"
    private const ushort Version = 1;
    private const int MaxResolution = 8193;
    private const int MaxLayers = 64;

    public static byte[] Encode(TerrainData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var r = data.HeightmapResolution;
        var a = data.AlphamapResolution;
        var l = data.AlphamapLayers;
        var bytes = new byte[24 + r * r * 2 + 8 + a * a * l];
        var s = bytes.AsSpan();
        BinaryPrimitives.WriteUInt32LittleEndian(s, Magic);
        BinaryPrimitives.WriteUInt16LittleEndian(s[4..], Version);
        BinaryPrimitives.WriteInt32LittleEndian(s[8..], r);
        BinaryPrimitives.WriteSingleLittleEndian(s[12..], data.Size.X);
        BinaryPrimitives.WriteSingleLittleEndian(s[16..], data.Size.Y);
        BinaryPrimitives.WriteSingleLittleEndian(s[20..], data.Size.Z);
        var o = 24;
        foreach (var h in data.GetHeights())
        {
            BinaryPrimitives.WriteUInt16LittleEndian(s[o..], (ushort)MathF.Round(Math.Clamp(h, 0f, 1f) * 65535f));
            o += 2;
        }
        BinaryPrimitives.WriteInt32LittleEndian(s[o..], a);
        BinaryPrimitives.WriteInt32LittleEndian(s[(o + 4)..], l);
        o += 8;
        foreach (var w in data.GetAlphamaps())
            bytes[o++] = (byte)MathF.Round(Math.Clamp(w, 0f, 1f) * 255f);
        return bytes;
    }

    /// <summary>Reads an entry; data that is not one, or is cut short, throws <see cref="InvalidDataException"/>.</summary>
    public static TerrainData Decode(byte[] bytes, string name = "")
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return Decode(bytes.AsSpan(), name);
    }

    /// <summary>As <see cref="Decode(byte[], string)"/>; nothing of <paramref name="s"/> is kept.</summary>
    public static TerrainData Decode(ReadOnlySpan<byte> s, string name = "")
    {
        if (s.Length < 24 || BinaryPrimitives.ReadUInt32LittleEndian(s) != Magic)
            throw new InvalidDataException($"terrain data '{name}' is not a terrain data entry");
        var version = BinaryPrimitives.ReadUInt16LittleEndian(s[4..]);
        if (version != Version)
            throw new InvalidDataException($"terrain data '{name}' has version {version}, not {Version}");
        var r = BinaryPrimitives.ReadInt32LittleEndian(s[8..]);
        var size = new Vector3(BinaryPrimitives.ReadSingleLittleEndian(s[12..]), BinaryPrimitives.ReadSingleLittleEndian(s[16..]), BinaryPrimitives.ReadSingleLittleEndian(s[20..]));
        if (r < 2 || r > MaxResolution)
            throw new InvalidDataException($"terrain data '{name}' has a heightmap resolution of {r}");
        if (!(size.X > 0 && size.Z > 0) || !float.IsFinite(size.X) || !float.IsFinite(size.Y) || !float.IsFinite(size.Z))
            throw new InvalidDataException($"terrain data '{name}' has a size of {size}");
        var o = 24L;
        if (s.Length < o + (long)r * r * 2 + 8)
            throw new InvalidDataException($"terrain data '{name}' is cut short in its heights");
        var heights = new float[r * r];
        for (var i = 0; i < heights.Length; i++)
            heights[i] = BinaryPrimitives.ReadUInt16LittleEndian(s[(int)(o + i * 2)..]) / 65535f;
        o += (long)r * r * 2;
        var a = BinaryPrimitives.ReadInt32LittleEndian(s[(int)o..]);
        var l = BinaryPrimitives.ReadInt32LittleEndian(s[(int)(o + 4)..]);
        o += 8;
        if (a < 0 || l < 0 || a > MaxResolution || l > MaxLayers || (a == 0) != (l == 0))
            throw new InvalidDataException($"terrain data '{name}' has splat maps of {a} texels and {l} layers");
        if (s.Length < o + (long)a * a * l)
            throw new InvalidDataException($"terrain data '{name}' is cut short in its splat maps");
        var data = new TerrainData { Name = name, Size = size };
        data.AdoptHeights(r, heights);
        if (a > 0)
        {
            data.SetAlphamaps(a, l, s.Slice((int)o, a * a * l));
        }
        return data;
    }
}
