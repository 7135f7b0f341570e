/*
 * Carries an optional snapshot as a protobuf message. Serialize writes what GetProto builds, and
 * Deserialize parses the written part of the buffer and rebuilds the snapshot from it.
 */
using System.Text;
using Corvid.ObjectManager;
using Corvid.Proto;
using Corvid.Utility.Buffer;
using Corvid.Utility.Snapshot;
using Google.Protobuf;

namespace Corvid.Network.InternalMessages;

/// <summary>A client's snapshot of one frame, for the server to compare with its own.</summary>
public class SnapshotCompareReq : ObjectBase
{
    public SnapshotCompareReq()
    {
        Type = (int)InternalMessageId.IidSnapshotCompareReq;
    }

    /// <summary>
    /// Holds the caller's snapshot by reference; it is converted only when GetProto runs, so
    /// changes made before then are sent too.
    /// </summary>
    public SnapshotCompareReq(Snapshot snap)
        : this()
    {
        Snapshot = snap;
    }

    public Snapshot? Snapshot { get; set; }

    public override ObjectBase CreateInstance() => new SnapshotCompareReq();

    public MsgSnapshotCompareReq GetProto() => new() { Snapshot = Snapshot?.GetProto() };

    public override void Serialize(ByteBufferWriter<byte> buffer) => GetProto().WriteTo(buffer);

    public override void Deserialize(ByteBufferWriter<byte> buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        MsgSnapshotCompareReq message = MsgSnapshotCompareReq.Parser.ParseFrom(buffer.WrittenSpan);
        // An absent message field reads as null, and assigning that null clears any snapshot that
        // a reused instance still held.
        Snapshot = message.Snapshot is null ? null : new Snapshot(message.Snapshot);
    }

    public override void Reset() => Snapshot = null;

    protected override void DebugPrintInternal(StringBuilder builder) =>
        builder.Append("    Snapshot: ").AppendLine(Snapshot?.ToString());
}
