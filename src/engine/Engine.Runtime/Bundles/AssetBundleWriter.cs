using System.Buffers.Binary;
using System.Text;
using K4os.Compression.LZ4;

namespace Engine;

/// <summary>
/// Writes a bundle file (format in Bundles/README.md). The output depends only on what was added: entries are
/// ordered by name then type, dependencies kept in the order given, so the same content always gives the same bytes.
/// </summary>
public sealed class AssetBundleWriter
{
    private readonly List<string> _dependencies = new();
    private readonly List<(string Name, string Type, byte[] Data, bool Compress)> _entries = new();

    public AssetBundleWriter(string bundleName)
    {
        BundleName = NormalizeName(bundleName, nameof(bundleName));
    }

    public string BundleName { get; }

    public int Count => _entries.Count;

    /// <summary>Names an asset as bundles store it: lower case, forward slashes, no leading or trailing slash.</summary>
    public static string NormalizeName(string name, string paramName = "name")
    {
        ArgumentNullException.ThrowIfNull(name, paramName);
        var n = name.Replace('\\', '/').Trim().Trim('/').ToLowerInvariant();
        if (n.Length == 0)
            throw new ArgumentException("A name must not be empty.", paramName);
        if (Encoding.UTF8.GetByteCount(n) > BundleFormat.MaxNameBytes)
            throw new ArgumentException($"The name '{n[..40]}...' is longer than {BundleFormat.MaxNameBytes} bytes.", paramName);
        return n;
    }

    /// <summary>Adds a bundle this one needs; list them in the order they should load (dependencies first).</summary>
    public void AddDependency(string bundleName)
    {
        var n = NormalizeName(bundleName, nameof(bundleName));
        if (n == BundleName)
            throw new ArgumentException($"The bundle '{n}' can't depend on itself.", nameof(bundleName));
        if (!_dependencies.Contains(n))
            _dependencies.Add(n);
    }

    /// <summary>Adds an entry. <paramref name="type"/> is an entry type such as <see cref="AssetTypes.Texture2D"/>; two entries may share a name when their types differ.</summary>
    public void Add(string name, string type, byte[] data, bool compress = true)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentException.ThrowIfNullOrWhiteSpace(type);
        var n = NormalizeName(name);
        if (_entries.Any(e => e.Name == n && e.Type == type))
            throw new ArgumentException($"The bundle already has a '{type}' entry named '{n}'.", nameof(name));
        _entries.Add((n, type, data, compress));
    }

    public byte[] ToArray()
    {
        var ordered = _entries.OrderBy(e => e.Name, StringComparer.Ordinal).ThenBy(e => e.Type, StringComparer.Ordinal).ToList();
        var stored = new List<(byte[] Bytes, byte Compression)>(ordered.Count);
        foreach (var e in ordered)
            stored.Add(Store(e.Data, e.Compress));

        using var table = new MemoryStream();
        WriteString(table, BundleName);
        WriteUInt32(table, (uint)_dependencies.Count);
        foreach (var d in _dependencies)
            WriteString(table, d);
        WriteUInt32(table, (uint)ordered.Count);
        // The table's size doesn't depend on the offsets it holds, so it is measured first, then written.
        var tableSize = table.Length;
        foreach (var e in ordered)
            tableSize += 2 + Encoding.UTF8.GetByteCount(e.Name) + 2 + Encoding.UTF8.GetByteCount(e.Type) + 8 + 4 + 4 + 1 + 4;
        var offset = BundleFormat.HeaderSize + tableSize;
        for (var i = 0; i < ordered.Count; i++)
        {
            var (bytes, compression) = stored[i];
            WriteString(table, ordered[i].Name);
            WriteString(table, ordered[i].Type);
            WriteInt64(table, offset);
            WriteUInt32(table, (uint)bytes.Length);
            WriteUInt32(table, (uint)ordered[i].Data.Length);
            table.WriteByte(compression);
            WriteUInt32(table, Crc32.Compute(bytes));
            offset += bytes.Length;
        }
        if (table.Length > BundleFormat.MaxTableSize)
            throw new InvalidOperationException($"The table of bundle '{BundleName}' is larger than {BundleFormat.MaxTableSize} bytes.");

        var output = new byte[offset];
        var span = output.AsSpan();
        BundleFormat.Magic.CopyTo(span);
        BinaryPrimitives.WriteUInt16LittleEndian(span[4..], BundleFormat.Version);
        BinaryPrimitives.WriteUInt16LittleEndian(span[6..], 0);
        BinaryPrimitives.WriteUInt32LittleEndian(span[8..], (uint)table.Length);
        var tableBytes = table.GetBuffer().AsSpan(0, (int)table.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(span[12..], Crc32.Compute(tableBytes));
        tableBytes.CopyTo(span[BundleFormat.HeaderSize..]);
        var at = BundleFormat.HeaderSize + (int)table.Length;
        foreach (var (bytes, _) in stored)
        {
            bytes.CopyTo(span[at..]);
            at += bytes.Length;
        }
        return output;
    }

    /// <summary>Writes the bundle to a file, creating its folder.</summary>
    public void Write(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir))
            Directory.CreateDirectory(dir);
        File.WriteAllBytes(path, ToArray());
    }

    private static (byte[], byte) Store(byte[] data, bool compress)
    {
        if (!compress || data.Length < 64)
            return (data, BundleFormat.CompressionNone);
        var buffer = new byte[LZ4Codec.MaximumOutputSize(data.Length)];
        var n = LZ4Codec.Encode(data, buffer, LZ4Level.L00_FAST);
        // Entries that don't shrink are stored as they are: they'd only cost a decode.
        if (n <= 0 || n >= data.Length)
            return (data, BundleFormat.CompressionNone);
        return (buffer.AsSpan(0, n).ToArray(), BundleFormat.CompressionLz4);
    }

    private static void WriteString(Stream s, string value)
    {
        var bytes = Encoding.UTF8.GetBytes(value);
        Span<byte> len = stackalloc byte[2];
        BinaryPrimitives.WriteUInt16LittleEndian(len, checked((ushort)bytes.Length));
        s.Write(len);
        s.Write(bytes);
    }

    private static void WriteUInt32(Stream s, uint value)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(b, value);
        s.Write(b);
    }

    private static void WriteInt64(Stream s, long value)
    {
        Span<byte> b = stackalloc byte[8];
        BinaryPrimitives.WriteInt64LittleEndian(b, value);
        s.Write(b);
    }
}
