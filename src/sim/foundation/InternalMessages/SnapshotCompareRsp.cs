/*
 * Carries a comparison result and the frame it belongs to as a protobuf message. Serialize writes
 * what GetProto builds, and Deserialize reads both values back from the written part of the
 * buffer.
 */
using System.Globalization;
using System.Text;
using Corvid.ObjectManager;
using Corvid.Proto;
using Corvid.Utility.Buffer;
using Google.Protobuf;

namespace Corvid.Network.InternalMessages;

/// <summary>The server's verdict on a client snapshot.</summary>
public class SnapshotCompareRsp : ObjectBase
{
    public SnapshotCompareRsp()
    {
        Type = (int)InternalMessageId.IidSnapshotCompareRsp;
    }

    /// <summary>
    /// Chains to the parameterless constructor so that Type is set on this path as well.
    /// </summary>
    public SnapshotCompareRsp(bool compareOk, int frame)
        : this()
    {
        CompareOk = compareOk;
        Frame = frame;
    }

    public bool CompareOk { get; set; }

    /// <summary>
    /// Starts at -1, the value Reset restores, so an instance without a frame differs from one for
    /// frame 0.
    /// </summary>
    public int Frame { get; set; } = -1;

    public override ObjectBase CreateInstance() => new SnapshotCompareRsp();

    public MsgSnapshotCompareRsp GetProto() => new() { CompareOk = CompareOk, Frame = Frame };

    public override void Serialize(ByteBufferWriter<byte> buffer) => GetProto().WriteTo(buffer);

    public override void Deserialize(ByteBufferWriter<byte> buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        MsgSnapshotCompareRsp message = MsgSnapshotCompareRsp.Parser.ParseFrom(buffer.WrittenSpan);
        // Both properties are overwritten from the message, so a reused instance keeps neither of
        // its earlier values.
        CompareOk = message.CompareOk;
        Frame = message.Frame;
    }

    public override void Reset() => Frame = -1;

    protected override void DebugPrintInternal(StringBuilder builder)
    {
        builder.Append("    Frame: ").AppendLine(Frame.ToString(CultureInfo.InvariantCulture));
        builder.Append("    CompareOk: ").AppendLine(CompareOk.ToString(CultureInfo.InvariantCulture));
    }
}
