/*
 * Carries one value, the sender's timestamp, as a protobuf message that Serialize writes and
 * Deserialize reads back from the written part of the buffer.
 */
using System.Globalization;
using System.Text;
using Corvid.ObjectManager;
using Corvid.Proto;
using Corvid.Utility.Buffer;
using Google.Protobuf;

namespace Corvid.Network.InternalMessages;

/// <summary>A client's request for the start frame and, optionally, the world state.</summary>
public class StateInitReq : ObjectBase
{
    /// <summary>
    /// Sets only Type; Timestamp stays 0 until the sender assigns it, and Serialize sends whatever
    /// it holds then.
    /// </summary>
    public StateInitReq()
    {
        Type = (int)InternalMessageId.IidStateInitReq;
    }

    /// <summary>Sender's UTC clock in 100-nanosecond ticks since 0001-01-01.</summary>
    public long Timestamp { get; set; }

    public override ObjectBase CreateInstance() => new StateInitReq();

    public override void Serialize(ByteBufferWriter<byte> buffer) => new MsgStateInitReq { Timestamp = Timestamp }.WriteTo(buffer);

    public override void Deserialize(ByteBufferWriter<byte> buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        Timestamp = MsgStateInitReq.Parser.ParseFrom(buffer.WrittenSpan).Timestamp;
    }

    /// <summary>
    /// Returns to the value of a new instance; one second of clock time is 10,000,000 ticks, so 0
    /// cannot be mistaken for a present-day time.
    /// </summary>
    public override void Reset() => Timestamp = 0;

    protected override void DebugPrintInternal(StringBuilder builder) =>
        builder.Append("Timestamp: ").AppendLine(Timestamp.ToString(CultureInfo.InvariantCulture));
}
