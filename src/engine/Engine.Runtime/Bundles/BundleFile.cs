/*
 * Reads a bundle file in two stages. Open checks the header and the table's checksum, then has
 * ParseTable turn the table into entries after testing their sizes and offsets; a failure there
 * closes the handle. Later, Read or ReadPooled provides the result array and ReadInto fills it
 * through ReadStored, which verifies the stored bytes, with an LZ4 decode where the entry is
 * compressed. Reads share the handle and pass explicit offsets, so there is no common file
 * position to guard.
 */
using System.Buffers;
using System.Buffers.Binary;
using System.Text;
using K4os.Compression.LZ4;
using Microsoft.Win32.SafeHandles;

namespace Engine;

/// <summary>
/// An open bundle file: its table, read once, and positional reads of entries on demand. Reads are safe from any
/// thread; the bundle keeps the file open until it is unloaded.
/// </summary>
internal sealed class BundleFile : IDisposable
{
    private readonly SafeFileHandle _handle;

    private BundleFile(string path, SafeFileHandle handle, long length, string name, string[] dependencies, BundleEntry[] entries)
    {
        Path = path;
        _handle = handle;
        Length = length;
        Name = name;
        Dependencies = dependencies;
        Entries = entries;
    }

    public string Path { get; }

    public long Length { get; }

    public string Name { get; }

    public string[] Dependencies { get; }

    public BundleEntry[] Entries { get; }

    public bool IsClosed => _handle.IsClosed;

    /// <summary>Opens and checks a bundle. Throws <see cref="InvalidDataException"/> for a damaged or truncated file, and I/O exceptions.</summary>
    public static BundleFile Open(string path)
    {
        // Sharing Delete lets the file be removed or renamed while the bundle holds it open;
        // sharing for writing is not granted, since the table read here must go on matching the
        // data.
        var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete, FileOptions.RandomAccess);
        try
        {
            var length = RandomAccess.GetLength(handle);
            Span<byte> header = stackalloc byte[BundleFormat.HeaderSize];
            if (length < BundleFormat.HeaderSize || ReadFully(handle, header, 0) < BundleFormat.HeaderSize)
                throw Damaged($"it has {length} bytes, fewer than a bundle header");
            if (!header[..4].SequenceEqual(BundleFormat.Magic))
                throw Damaged("it does not start with the bundle magic \"QMAB\"");
            var version = BinaryPrimitives.ReadUInt16LittleEndian(header[4..]);
            if (version != BundleFormat.Version)
                throw Damaged($"its format version is {version}; this engine reads version {BundleFormat.Version}");
            var tableSize = BinaryPrimitives.ReadUInt32LittleEndian(header[8..]);
            var tableCrc = BinaryPrimitives.ReadUInt32LittleEndian(header[12..]);
            // Tested before the table is allocated, so a bad size costs no memory. In a 100-byte
            // file the table may take at most 84 bytes after the 16-byte header.
            if (tableSize > BundleFormat.MaxTableSize || BundleFormat.HeaderSize + (long)tableSize > length)
                throw Damaged($"its table of {tableSize} bytes runs past the end of the file ({length} bytes)");
            var table = new byte[tableSize];
            if (ReadFully(handle, table, BundleFormat.HeaderSize) < table.Length)
                throw Damaged("its table could not be read whole");
            // Checked before parsing, so accidental damage is reported as such and not as some odd
            // name or count.
            if (Crc32.Compute(table) != tableCrc)
                throw Damaged("its table fails its checksum");
            var (name, deps, entries) = ParseTable(table, BundleFormat.HeaderSize + (long)tableSize, length);
            return new BundleFile(path, handle, length, name, deps, entries);
        }
        catch
        {
            // The handle passes to the BundleFile only on success; until then this method owns it
            // and must close it, or the file would stay open.
            handle.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Fields are read in the exact order AssetBundleWriter.ToArray writes them; a change to one
    /// needs the same change in the other. dataStart is the first byte after the table, the lowest
    /// offset an entry may have.
    /// </summary>
    private static (string, string[], BundleEntry[]) ParseTable(byte[] table, long dataStart, long fileLength)
    {
        var r = new TableReader(table);
        var name = r.String("bundle name");
        var depCount = r.Count("dependency count");
        var deps = new string[depCount];
        for (var i = 0; i < depCount; i++)
            deps[i] = r.String("dependency name");
        var count = r.Count("entry count");
        var entries = new BundleEntry[count];
        for (var i = 0; i < count; i++)
        {
            var entryName = r.String("entry name");
            var type = r.String("entry type");
            var offset = r.Int64("entry offset");
            var stored = r.UInt32("entry stored size");
            var size = r.UInt32("entry size");
            var compression = r.Byte("entry compression");
            var crc = r.UInt32("entry checksum");
            if (entryName.Length == 0)
                throw Damaged($"entry {i} has an empty name");
            // Both sizes are unsigned in the file and become int below, so larger values must be
            // refused before the casts.
            if (stored > int.MaxValue || size > int.MaxValue)
                throw Damaged($"entry '{entryName}' is larger than 2 GB");
            if (compression is not (BundleFormat.CompressionNone or BundleFormat.CompressionLz4))
                throw Damaged($"entry '{entryName}' uses the unknown compression {compression}");
            // ReadInto relies on this: it reads an uncompressed entry straight into a buffer of
            // Size bytes, with no second look at StoredSize.
            if (compression == BundleFormat.CompressionNone && stored != size)
                throw Damaged($"entry '{entryName}' is stored uncompressed but its sizes differ ({stored} and {size})");
            if (size > BundleFormat.MaxEntrySize)
                throw Damaged($"entry '{entryName}' says it is {size} bytes, more than the {BundleFormat.MaxEntrySize} bytes an entry may have");
            // The product is taken as long because it can pass the int range. With 10 stored bytes
            // a size of 2550 is accepted and 2551 refused.
            if (compression == BundleFormat.CompressionLz4 && size > (long)stored * BundleFormat.MaxLz4Ratio)
                throw Damaged($"entry '{entryName}' says its {stored} stored bytes decompress to {size}, more than LZ4 can expand them");
            if (offset < dataStart || offset + stored > fileLength)
                throw Damaged($"entry '{entryName}' lies at bytes {offset} to {offset + stored}, outside the data of the file ({dataStart} to {fileLength}); the file is truncated");
            entries[i] = new BundleEntry
            {
                Name = entryName,
                Type = type,
                Offset = offset,
                StoredSize = (int)stored,
                Size = (int)size,
                Compression = compression,
                Crc = crc,
            };
        }
        // Leftover bytes mean the counts and the content disagree, so extra fields can't be
        // appended to the table without this reader refusing the file.
        if (!r.AtEnd)
            throw Damaged("its table has bytes after the last entry");
        return (name, deps, entries);
    }

    /// <summary>The entry's bytes, decompressed and checked.</summary>
    public byte[] Read(BundleEntry entry)
    {
        ObjectDisposedException.ThrowIf(_handle.IsClosed, this);
        // Skipping the zero fill is sound because ReadInto either fills the whole array or throws,
        // and then the array is not returned.
        var data = GC.AllocateUninitializedArray<byte>(entry.Size);
        ReadInto(entry, data);
        return data;
    }

    /// <summary>
    /// The entry's bytes, decompressed and checked, in the first <see cref="BundleEntry.Size"/> bytes of an array
    /// from the shared byte pool; the caller gives it back. A big entry read at every scene load is otherwise a
    /// large object each time.
    /// </summary>
    public byte[] ReadPooled(BundleEntry entry)
    {
        ObjectDisposedException.ThrowIf(_handle.IsClosed, this);
        // The rented array may be longer than asked and hold old bytes past Size, so callers must
        // go by entry.Size and not by the array's length.
        var data = ArrayPool<byte>.Shared.Rent(entry.Size);
        try
        {
            ReadInto(entry, data.AsSpan(0, entry.Size));
            return data;
        }
        catch
        {
            // On failure the caller gets no array to give back, so it is returned here.
            ArrayPool<byte>.Shared.Return(data);
            throw;
        }
    }

    private void ReadInto(BundleEntry entry, Span<byte> data)
    {
        if (entry.Compression == BundleFormat.CompressionNone)
        {
            ReadStored(entry, data);
            return;
        }
        // The compressed bytes only pass through on their way to the result: a pooled buffer holds them, so a load
        // allocates the decompressed size and no more.
        var stored = ArrayPool<byte>.Shared.Rent(entry.StoredSize);
        try
        {
            var span = stored.AsSpan(0, entry.StoredSize);
            // The checksum covers the stored bytes, so damage is found before the decoder sees
            // them.
            ReadStored(entry, span);
            // An empty entry skips the decoder and counts as 0 bytes. The decoder reports failure
            // as a negative number, which the comparison below catches along with a short result.
            var n = entry.Size == 0 ? 0 : LZ4Codec.Decode(span, data);
            if (n != entry.Size)
                throw Damaged($"entry '{entry.Name}' does not decompress to its {entry.Size} bytes");
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(stored);
        }
    }

    private void ReadStored(BundleEntry entry, Span<byte> into)
    {
        if (ReadFully(_handle, into, entry.Offset) < into.Length)
            throw Damaged($"entry '{entry.Name}' is cut short; the file changed or was truncated after it was opened");
        if (Crc32.Compute(into) != entry.Crc)
            throw Damaged($"entry '{entry.Name}' fails its checksum");
    }

    public void Dispose() => _handle.Dispose();

    /// <summary>
    /// A single read may give fewer bytes than asked, so this repeats until the buffer is full or
    /// the file ends. A result below the buffer's length means the end was reached, and callers
    /// treat that as damage.
    /// </summary>
    private static int ReadFully(SafeFileHandle handle, Span<byte> buffer, long offset)
    {
        var total = 0;
        while (total < buffer.Length)
        {
            var n = RandomAccess.Read(handle, buffer[total..], offset + total);
            if (n <= 0)
                break;
            total += n;
        }
        return total;
    }

    private static InvalidDataException Damaged(string why) => new($"the file is damaged: {why}");

    /// <summary>
    /// A cursor over the table: each read moves _pos forward, so the order of calls is the layout
    /// of the format. The "what" argument only names the field in error messages.
    /// </summary>
    private ref struct TableReader(ReadOnlySpan<byte> data)
    {
        private readonly ReadOnlySpan<byte> _data = data;
        private int _pos;

        public readonly bool AtEnd => _pos == _data.Length;

        private ReadOnlySpan<byte> Take(int n, string what)
        {
            // At position 10 of a 12-byte table, taking 4 would reach 14 and throws, while taking
            // 2 leaves the reader at its end.
            if (n < 0 || _pos + n > _data.Length)
                throw Damaged($"its table ends inside the {what}");
            var s = _data.Slice(_pos, n);
            _pos += n;
            return s;
        }

        public byte Byte(string what) => Take(1, what)[0];

        public uint UInt32(string what) => BinaryPrimitives.ReadUInt32LittleEndian(Take(4, what));

        public long Int64(string what) => BinaryPrimitives.ReadInt64LittleEndian(Take(8, what));

        /// <summary>A count, bounded by what the rest of the table could hold so a bad count can't allocate much.</summary>
        public int Count(string what)
        {
            var n = UInt32(what);
            // Each counted item takes more than one byte, so a count above the bytes left can't be
            // true: with 30 left, 31 is refused. The limit is loose, and running out later is
            // caught by Take.
            if (n > (uint)(_data.Length - _pos))
                throw Damaged($"its {what} ({n}) is larger than the table can hold");
            return (int)n;
        }

        public string String(string what)
        {
            var n = BinaryPrimitives.ReadUInt16LittleEndian(Take(2, what));
            try
            {
                // The second argument makes invalid bytes throw; by default they would turn into
                // replacement characters and give a wrong name without notice.
                return new UTF8Encoding(false, true).GetString(Take(n, what));
            }
            catch (DecoderFallbackException)
            {
                throw Damaged($"a {what} is not valid UTF-8");
            }
        }
    }
}
