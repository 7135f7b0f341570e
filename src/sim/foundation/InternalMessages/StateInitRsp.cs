/*
 * Carries the start frame, flags and timing of an answer, plus an optional snapshot and input
 * buffer, as one protobuf message. The sender fills it through the long constructor and calls
 * Serialize; the receiver calls Deserialize on an empty instance, such as one from CreateInstance
 * or one that has been Reset. The snapshot and input buffer stay live objects until Serialize
 * converts them.
 */
using System.Globalization;
using System.Text;
using Corvid.MessageControl.InputBuffer;
using Corvid.ObjectManager;
using Corvid.Proto;
using Corvid.Utility;
using Corvid.Utility.Buffer;
using Corvid.Utility.Snapshot;
using Google.Protobuf;

namespace Corvid.Network.InternalMessages;

/// <summary>The server's answer to a state-initialization request: where to start, and optionally the world and pending inputs.</summary>
public class StateInitRsp : ObjectBase
{
    public StateInitRsp()
    {
        Type = (int)InternalMessageId.IidStateInitRsp;
    }

    /// <summary>An answer stamped with the current UTC time.</summary>
    public StateInitRsp(bool isReinit, int startFrame, Snapshot? snap, InputBuffer? ib, int deltaTime, bool isReconnect)
        : this()
    {
        IsReinit = isReinit;
        StartFrame = startFrame;
        Snapshot = snap;
        InputBuffer = ib;
        DeltaTime = deltaTime;
        IsReconnect = isReconnect;
        // The time is taken at construction, not when the message is written, so a delay before
        // Serialize counts as age. Ticks are 100 nanoseconds, whereas DeltaTime is in
        // milliseconds: 50 ms equals 500,000 ticks.
        Timestamp = TimeUtils.UtcNow.Ticks;
    }

    public bool IsReinit { get; set; }

    public int StartFrame { get; set; }

    public Snapshot? Snapshot { get; set; }

    public InputBuffer? InputBuffer { get; set; }

    /// <summary>
    /// Zero after the parameterless constructor or Reset; only the long constructor stamps it by
    /// itself.
    /// </summary>
    public long Timestamp { get; set; }

    /// <summary>Milliseconds left in the server's current tick.</summary>
    public int DeltaTime { get; set; }

    public bool IsReconnect { get; set; }

    public override ObjectBase CreateInstance() => new StateInitRsp();

    public override void Serialize(ByteBufferWriter<byte> buffer)
    {
        var message = new MsgStateInitRsp
        {
            IsReinit = IsReinit,
            StartFrame = StartFrame,
            Timestamp = Timestamp,
            DeltaTime = DeltaTime,
            IsReconnect = IsReconnect,
        };
        // GetProto can be called only on an existing object. When there is none, the message field
        // stays unset and the receiver reads it as null.
        if (Snapshot is not null)
        {
            message.Snapshot = Snapshot.GetProto();
        }

        if (InputBuffer is not null)
        {
            message.InputBuffer = InputBuffer.GetProto();
        }

        message.WriteTo(buffer);
    }

    /// <summary>Copies every field; the snapshot and the input buffer are rebuilt only when present and left as they are otherwise.</summary>
    public override void Deserialize(ByteBufferWriter<byte> buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        MsgStateInitRsp message = MsgStateInitRsp.Parser.ParseFrom(buffer.WrittenSpan);
        IsReinit = message.IsReinit;
        StartFrame = message.StartFrame;
        Timestamp = message.Timestamp;
        DeltaTime = message.DeltaTime;
        IsReconnect = message.IsReconnect;
        // Without a snapshot in the message the property is not touched, so a reused instance
        // needs Reset first or it still shows the snapshot of an earlier answer. The input buffer
        // below follows the same rule.
        if (message.Snapshot is not null)
        {
            Snapshot = new Snapshot(message.Snapshot);
        }

        if (message.InputBuffer is not null)
        {
            InputBuffer = new InputBuffer(message.InputBuffer);
        }
    }

    /// <summary>
    /// Must cover each payload property, above all the two references, because Deserialize does not
    /// clear those. Type is left alone, as the message kind does not change.
    /// </summary>
    public override void Reset()
    {
        IsReinit = false;
        StartFrame = 0;
        Snapshot = null;
        InputBuffer = null;
        Timestamp = 0;
        DeltaTime = 0;
        IsReconnect = false;
    }

    protected override void DebugPrintInternal(StringBuilder builder)
    {
        CultureInfo c = CultureInfo.InvariantCulture;
        builder.Append("IsReinit: ").AppendLine(IsReinit.ToString(c));
        builder.Append("StartFrame: ").AppendLine(StartFrame.ToString(c));
        // A null input buffer or snapshot leaves just the label and a line end, since AppendLine
        // accepts null.
        builder.Append("InputBuffer: ").AppendLine(InputBuffer?.ToString());
        builder.Append("Snapshot: ").AppendLine(Snapshot?.ToString());
        builder.Append("Timestamp: ").AppendLine(Timestamp.ToString(c));
        builder.Append("DeltaTime: ").AppendLine(DeltaTime.ToString(c));
        builder.Append("IsReconnect: ").AppendLine(IsReconnect.ToString(c));
    }
}
