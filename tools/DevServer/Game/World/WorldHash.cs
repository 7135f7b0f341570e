/*
 * Reduces a world to one 64-bit number, so equal worlds can be recognized without comparing
 * objects. Both overloads must mix the same bytes in the same order: an 8-byte header, then the
 * state, serialized afresh for live objects or taken from the snapshot entry. Sorting by id keeps
 * the store's enumeration order out of the result.
 */
using System.Buffers.Binary;
using Corvid.ObjectManager;
using Corvid.Utility.Buffer;
using Corvid.Utility.Snapshot;

namespace DevServer.Game.World;

/// <summary>The state hash of a world: FNV-1a over type, id and state of every object in id order.</summary>
public static class WorldHash
{
    private const ulong Offset = 14695981039346656037UL;
    private const ulong Prime = 1099511628211UL;

    public static ulong Of(IEnumerable<ObjectBase> objects)
    {
        ArgumentNullException.ThrowIfNull(objects);
        var writer = new ByteBufferWriter<byte>(64);
        ulong hash = Offset;
        Span<byte> header = stackalloc byte[8];
        foreach (ObjectBase obj in objects.OrderBy(o => o.ObjectId.Value))
        {
            // Type fills bytes 0 to 3 and the id bytes 4 to 7, little-endian whatever the machine.
            BinaryPrimitives.WriteInt32LittleEndian(header, obj.Type);
            BinaryPrimitives.WriteInt32LittleEndian(header[4..], obj.ObjectId.Value);
            hash = Mix(hash, header);
            // The writer is shared by the loop; without this, earlier objects' bytes would be
            // hashed again.
            writer.Clear();
            obj.Serialize(writer);
            hash = Mix(hash, writer.WrittenSpan);
        }

        return hash;
    }

    /// <summary>The same hash from a snapshot of the world: its entries hold the objects' serialized state.</summary>
    public static ulong Of(Snapshot snapshot)
    {
        ArgumentNullException.ThrowIfNull(snapshot);
        ulong hash = Offset;
        Span<byte> header = stackalloc byte[8];
        foreach (SnapshotEntry entry in snapshot.Objects.OrderBy(e => e.ObjectId.Value))
        {
            BinaryPrimitives.WriteInt32LittleEndian(header, entry.Type);
            BinaryPrimitives.WriteInt32LittleEndian(header[4..], entry.ObjectId.Value);
            hash = Mix(hash, header);
            hash = Mix(hash, entry.Data);
        }

        return hash;
    }

    private static ulong Mix(ulong hash, ReadOnlySpan<byte> bytes)
    {
        foreach (byte b in bytes)
        {
            // XOR comes before the multiplication, as FNV-1a requires, and overflow wraps modulo
            // 2^64 by design.
            hash = unchecked((hash ^ b) * Prime);
        }

        return hash;
    }
}
