using System.Globalization;
using Corvid.ObjectManager;

namespace Corvid.Utility.Snapshot;

/// <summary>
/// One object as captured: its header fields and its own serialized state. Entries are values: consecutive
/// archived snapshots share the entry of an object that did not change, so neither an entry nor its
/// <see cref="Data"/> may be modified.
/// </summary>
public sealed class SnapshotEntry : IEquatable<SnapshotEntry>
{
    public SnapshotEntry(int type, ObjectId objectId, GameId gameId, int inputFrame, byte[]? data, long sequenceId)
    {
        Type = type;
        ObjectId = objectId;
        GameId = gameId;
        InputFrame = inputFrame;
        Data = data;
        SequenceId = sequenceId;
    }

    public int Type { get; private set; }

    public ObjectId ObjectId { get; private set; }

    public GameId GameId { get; private set; }

    /// <summary>The object's state as its <c>Serialize</c> wrote it.</summary>
    public byte[]? Data { get; private set; }

    public int InputFrame { get; private set; }

    /// <summary>Always 0 in the framework.</summary>
    public int ErrorCode { get; init; }

    public long SequenceId { get; private set; }

    /// <summary>
    /// Makes a recycled entry (one no snapshot holds any more) the capture of another object state; the state array
    /// is kept when it has the length needed.
    /// </summary>
    internal void Reuse(int type, ObjectId objectId, GameId gameId, int inputFrame, ReadOnlySpan<byte> data)
    {
        Type = type;
        ObjectId = objectId;
        GameId = gameId;
        InputFrame = inputFrame;
        SequenceId = 0;
        if (Data is null || Data.Length != data.Length)
        {
            Data = data.ToArray();
        }
        else
        {
            data.CopyTo(Data);
        }
    }

    internal int IdValue => ObjectId?.Value ?? ObjectId.NULL_OBJECT_ID_VALUE;

    public static bool operator ==(SnapshotEntry? a, SnapshotEntry? b)
    {
        if (ReferenceEquals(a, b))
        {
            return true;
        }

        return a is not null && b is not null && a.ValueEquals(b);
    }

    public static bool operator !=(SnapshotEntry? a, SnapshotEntry? b) => !(a == b);

    /// <summary>Same type, id, game id and state bytes; input frame, error code and sequence id are not compared.</summary>
    public bool ValueEquals(SnapshotEntry? other)
    {
        if (other is null)
        {
            return false;
        }

        return Type == other.Type
            && IdValue == other.IdValue
            && GameId == other.GameId
            && Data.AsSpan().SequenceEqual(other.Data.AsSpan());
    }

    public bool Equals(SnapshotEntry? other) => ValueEquals(other);

    public override bool Equals(object? obj) => obj is SnapshotEntry other && ValueEquals(other);

    public override int GetHashCode() => HashOf(this);

    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "Type {0}, ObjectId {1}.", Type, ObjectId);

    internal static int HashOf(SnapshotEntry entry) => unchecked(entry.IdValue ^ ((entry.Type ^ 0x3163) * 47));
}
