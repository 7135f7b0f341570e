/*
 * Carries one clock reading between the object and its protobuf form: Serialize copies Timestamp
 * into a new MsgSyncTimeReq, and Deserialize parses one back out of the buffer's written bytes.
 * The constructor sets Type, which Reset leaves alone.
 */
using System.Globalization;
using System.Text;
using Corvid.ObjectManager;
using Corvid.Proto;
using Corvid.Utility.Buffer;
using Google.Protobuf;

namespace Corvid.Network.InternalMessages;

/// <summary>A client's time-sync request; the envelope's frame carries the client's frame.</summary>
public class SyncTimeReq : ObjectBase
{
    public SyncTimeReq()
    {
        Type = (int)InternalMessageId.IidSyncTimeReq;
    }

    /// <summary>Sender's UTC clock in 100-nanosecond ticks since 0001-01-01.</summary>
    public long Timestamp { get; set; }

    public override ObjectBase CreateInstance() => new SyncTimeReq();

    public override void Serialize(ByteBufferWriter<byte> buffer) => new MsgSyncTimeReq { Timestamp = Timestamp }.WriteTo(buffer);

    public override void Deserialize(ByteBufferWriter<byte> buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        // Malformed bytes make ParseFrom throw before the assignment, so Timestamp then keeps its
        // former value.
        Timestamp = MsgSyncTimeReq.Parser.ParseFrom(buffer.WrittenSpan).Timestamp;
    }

    public override void Reset() => Timestamp = 0;

    protected override void DebugPrintInternal(StringBuilder builder) =>
        builder.Append("Timestamp: ").AppendLine(Timestamp.ToString(CultureInfo.InvariantCulture));
}
