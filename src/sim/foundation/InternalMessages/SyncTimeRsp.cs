/*
 * Carries a time-sync answer, a timestamp and a reset flag, between the object and its protobuf
 * form. Serialize and Deserialize must map the same two fields, where ResetTime here is Reset in
 * MsgSyncTimeRsp.
 */
using System.Globalization;
using System.Text;
using Corvid.ObjectManager;
using Corvid.Proto;
using Corvid.Utility.Buffer;
using Google.Protobuf;

namespace Corvid.Network.InternalMessages;

/// <summary>The server's time-sync answer; the envelope's frame carries the server's frame.</summary>
public class SyncTimeRsp : ObjectBase
{
    public SyncTimeRsp()
    {
        Type = (int)InternalMessageId.IidSyncTimeRsp;
    }

    /// <summary>The request's timestamp, echoed.</summary>
    public long Timestamp { get; set; }

    /// <summary>The server asks the client to reset its clock.</summary>
    public bool ResetTime { get; set; }

    public override ObjectBase CreateInstance() => new SyncTimeRsp();

    public override void Serialize(ByteBufferWriter<byte> buffer) =>
        new MsgSyncTimeRsp { Timestamp = Timestamp, Reset = ResetTime }.WriteTo(buffer);

    public override void Deserialize(ByteBufferWriter<byte> buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        // Parsed into a local first, so malformed bytes throw before either property is touched
        // and the two never come from different messages.
        MsgSyncTimeRsp message = MsgSyncTimeRsp.Parser.ParseFrom(buffer.WrittenSpan);
        Timestamp = message.Timestamp;
        ResetTime = message.Reset;
    }

    /// <summary>
    /// Clears both properties, since a leftover ResetTime would pass into the next use of the
    /// instance; Type stays.
    /// </summary>
    public override void Reset()
    {
        Timestamp = 0;
        ResetTime = false;
    }

    protected override void DebugPrintInternal(StringBuilder builder)
    {
        builder.Append("Timestamp: ").AppendLine(Timestamp.ToString(CultureInfo.InvariantCulture));
        builder.Append("ResetTime: ").AppendLine(ResetTime.ToString(CultureInfo.InvariantCulture));
    }
}
