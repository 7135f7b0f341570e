/*
 * Stores a mesh as one versioned byte stream and rebuilds it. Encode writes a mask of the
 * attribute arrays present, then the arrays, the sub-meshes and the bounds; Decode takes them in
 * the same order through Reader, a cursor whose checks turn short data into InvalidDataException.
 * The arrays are copied as raw memory, so the field layout of Vector2, Vector3, Vector4 and Color
 * is part of the format. Attribute arrays carry no length of their own: Decode reads each with the
 * vertex count.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine.Graphics;

/// <summary>
/// The entry format of mesh entries: the standard attribute arrays, the sub-meshes with their topology, base vertex
/// and indices, the index format and the bounds. All little-endian; the first byte is the format version.
/// </summary>
public static class MeshSerializer
{
    private const byte FormatVersion = 1;

    /// <summary>Writes a mesh made of attribute arrays. Meshes with a raw interleaved layout are not stored this way.</summary>
    public static byte[] Encode(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var vertices = mesh.Vertices;
        if (mesh.VertexCount != vertices.Length)
            throw new NotSupportedException($"Mesh '{mesh.Name}' uses a raw vertex layout; only meshes of attribute arrays are stored.");
        var normals = mesh.Normals;
        var tangents = mesh.Tangents;
        var colors = mesh.Colors;
        var uvs = Enumerable.Range(0, 4).Select(mesh.GetUVs).ToArray();
        // Bit 0 stands for normals, bit 1 for tangents, bit 2 for colours and bits 3 to 6 for UV
        // sets 0 to 3, so normals with UV set 0 give 1 + 8 = 9. Decode tests the same bits.
        byte mask = 0;
        if (normals.Length > 0)
            mask |= 1;
        if (tangents.Length > 0)
            mask |= 2;
        if (colors.Length > 0)
            mask |= 4;
        for (var i = 0; i < 4; i++)
        {
            if (uvs[i].Length > 0)
                mask |= (byte)(8 << i);
        }
        using var ms = new MemoryStream();
        ms.WriteByte(FormatVersion);
        ms.WriteByte(mask);
        ms.WriteByte((byte)mesh.IndexFormat);
        WriteInt(ms, vertices.Length);
        ms.Write(MemoryMarshal.AsBytes(vertices.AsSpan()));
        // An empty array writes no bytes, so absent attributes need no branch here; the mask tells
        // Decode to skip them.
        ms.Write(MemoryMarshal.AsBytes(normals.AsSpan()));
        ms.Write(MemoryMarshal.AsBytes(tangents.AsSpan()));
        ms.Write(MemoryMarshal.AsBytes(colors.AsSpan()));
        foreach (var uv in uvs)
            ms.Write(MemoryMarshal.AsBytes(uv.AsSpan()));
        WriteInt(ms, mesh.SubMeshCount);
        for (var i = 0; i < mesh.SubMeshCount; i++)
        {
            var sub = mesh.GetSubMesh(i);
            var indices = mesh.GetIndices(i);
            ms.WriteByte((byte)sub.Topology);
            WriteInt(ms, sub.BaseVertex);
            WriteInt(ms, indices.Length);
            // Indices are stored as 4-byte ints whatever the index format, and Decode reads them
            // so. A sub-mesh of one triangle takes 1 + 4 + 4 + 3 * 4 = 21 bytes.
            ms.Write(MemoryMarshal.AsBytes(indices.AsSpan()));
        }
        var b = mesh.Bounds;
        ms.Write(MemoryMarshal.AsBytes(new[] { b.Center, b.Extents }.AsSpan()));
        return ms.ToArray();
    }

    /// <summary>Reads a mesh; <see cref="InvalidDataException"/> when the bytes don't describe one.</summary>
    public static Mesh Decode(byte[] data, string name = "")
    {
        ArgumentNullException.ThrowIfNull(data);
        return Decode(data.AsSpan(), name);
    }

    /// <summary>As <see cref="Decode(byte[], string)"/>; the mesh copies what it keeps of <paramref name="data"/>.</summary>
    public static Mesh Decode(ReadOnlySpan<byte> data, string name = "")
    {
        var r = new Reader(data);
        var version = r.Byte();
        if (version != FormatVersion)
            throw new InvalidDataException($"mesh data has format version {version}; this engine reads version {FormatVersion}");
        var mask = r.Byte();
        var indexFormat = (IndexFormat)r.Byte();
        // 12 is the size of one Vector3 position, so a count whose positions alone exceed the
        // remaining bytes is refused before the mesh is made.
        var count = r.Count(12);
        var mesh = new Mesh(name);
        mesh.SetVertices(r.Array<Vector3>(count));
        if ((mask & 1) != 0)
            mesh.SetNormals(r.Array<Vector3>(count));
        if ((mask & 2) != 0)
            mesh.SetTangents(r.Array<Vector4>(count));
        if ((mask & 4) != 0)
            mesh.SetColors(r.Array<Color>(count));
        for (var i = 0; i < 4; i++)
        {
            if ((mask & (8 << i)) != 0)
                mesh.SetUVs(i, r.Array<Vector2>(count));
        }
        // 9 bytes is the smallest sub-mesh record: 1 for the topology, 4 for the base vertex and 4
        // for the index count. This bounds the count before SubMeshCount is set from it.
        var subMeshes = r.Count(9);
        mesh.SubMeshCount = subMeshes;
        for (var i = 0; i < subMeshes; i++)
        {
            var topology = (MeshTopology)r.Byte();
            if (!Enum.IsDefined(topology))
                throw new InvalidDataException($"mesh data has the unknown topology {(int)topology}");
            var baseVertex = r.Int();
            var indexCount = r.Count(4);
            try
            {
                mesh.SetIndices(r.Array<int>(indexCount), topology, i, calculateBounds: true, baseVertex);
            }
            catch (ArgumentException e)
            {
                // Rewrapped so that indices the mesh refuses reach the caller as the same
                // exception type as other bad data.
                throw new InvalidDataException($"mesh data has bad indices in sub-mesh {i}: {e.Message}", e);
            }
        }
        var bounds = r.Array<Vector3>(2);
        // Set after the loop, because SetIndices is told to calculate bounds and the stored ones
        // must have the last word.
        mesh.Bounds = new Bounds { Center = bounds[0], Extents = bounds[1] };
        // An unknown index format is passed over and the mesh keeps the one it has, whereas an
        // unknown topology throws.
        if (Enum.IsDefined(indexFormat))
            mesh.IndexFormat = indexFormat;
        if (!r.AtEnd)
            throw new InvalidDataException("mesh data has bytes after its end");
        return mesh;
    }

    private static void WriteInt(Stream s, int value)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(b, value);
        s.Write(b);
    }

    /// <summary>
    /// Each read moves _pos, so keep one Reader in a local variable: a copy would advance on its
    /// own and leave the first behind.
    /// </summary>
    private ref struct Reader(ReadOnlySpan<byte> data)
    {
        private readonly ReadOnlySpan<byte> _data = data;
        private int _pos;

        public readonly bool AtEnd => _pos == _data.Length;

        private ReadOnlySpan<byte> Take(long n)
        {
            // With n as long the sum is made in 64 bits and can't wrap. Past this check n is at
            // most the span's length, so the casts to int lose nothing.
            if (n < 0 || _pos + n > _data.Length)
                throw new InvalidDataException("mesh data ends early");
            var s = _data.Slice(_pos, (int)n);
            _pos += (int)n;
            return s;
        }

        public byte Byte() => Take(1)[0];

        public int Int() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));

        /// <summary>A count of items of <paramref name="itemSize"/> bytes, checked against what is left.</summary>
        public int Count(int itemSize)
        {
            var n = Int();
            // With 100 bytes left and items of 12 bytes, 8 items (96 bytes) pass and 9 (108 bytes)
            // throw. Only the count itself is consumed here; the items are still to be read.
            if (n < 0 || (long)n * itemSize > _data.Length - _pos)
                throw new InvalidDataException($"mesh data counts {n} items, more than it holds");
            return n;
        }

        // Read in place: the mesh copies what it is given.
        public ReadOnlySpan<T> Array<T>(int count) where T : unmanaged => MemoryMarshal.Cast<byte, T>(Take((long)count * Unsafe.SizeOf<T>()));
    }
}
