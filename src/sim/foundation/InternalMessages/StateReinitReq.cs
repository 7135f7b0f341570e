using System.Globalization;
using System.Text;
using Corvid.ObjectManager;
using Corvid.Proto;
using Corvid.Utility.Buffer;
using Google.Protobuf;

namespace Corvid.Network.InternalMessages;

/// <summary>A client's request to be brought back in step after a pause or a reconnect.</summary>
public class StateReinitReq : ObjectBase
{
    public StateReinitReq()
    {
        Type = (int)InternalMessageId.IidStateReinitReq;
    }

    /// <summary>Sender's UTC clock in 100-nanosecond ticks since 0001-01-01.</summary>
    public long Timestamp { get; set; }

    public override ObjectBase CreateInstance() => new StateReinitReq();

    public override void Serialize(ByteBufferWriter<byte> buffer) => new MsgStateReinitReq { Timestamp = Timestamp }.WriteTo(buffer);

    public override void Deserialize(ByteBufferWriter<byte> buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        Timestamp = MsgStateReinitReq.Parser.ParseFrom(buffer.WrittenSpan).Timestamp;
    }

    public override void Reset() => Timestamp = 0;

    protected override void DebugPrintInternal(StringBuilder builder) =>
        builder.Append("Timestamp: ").AppendLine(Timestamp.ToString(CultureInfo.InvariantCulture));
}
