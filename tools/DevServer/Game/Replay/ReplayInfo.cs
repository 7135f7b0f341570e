/*
 * Reports the state of one named stream, in reply to an upload or a totals request. ReplayStore
 * fills every field from a stored stream, or only Name and Result for a refusal, and ReplayService
 * sends it to the asking host. ReplayServiceClient compares Name with the stream it is playing,
 * then Result, before it uses the rest.
 */
using System.Text;
using Corvid.ObjectManager;
using Corvid.Utility.Buffer;

namespace DevServer.Game.Replay;

/// <summary>The server's word on a stored stream: its totals, or why there is none (a direct message to one host).</summary>
public sealed class ReplayInfo : ObjectBase
{
    public const int TypeId = 9102;

    public ReplayInfo()
    {
        Type = TypeId;
    }

    public string Name { get; set; } = string.Empty;

    /// <summary>A <see cref="ReplayResult"/> value.</summary>
    public int Result { get; set; }

    /// <summary>The stream's type (a <c>ReplayStreamType</c> value).</summary>
    public int StreamType { get; set; }

    public int StartFrame { get; set; }

    /// <summary>
    /// For an input stream the client splits this into requests of up to 1000 messages: 2500 gives
    /// 0 to 999, 1000 to 1999 and 2000 to 2499. Zero starts playback without a request.
    /// </summary>
    public int MessageCount { get; set; }

    public double PlayTimeMs { get; set; }

    /// <summary>The stream's size in bytes, uncompressed.</summary>
    public int Size { get; set; }

    public override ObjectBase CreateInstance() => new ReplayInfo();

    public override void Serialize(ByteBufferWriter<byte> buffer)
    {
        ReplayWire.WriteName(buffer, Name);
        ReplayWire.WriteInt(buffer, Result);
        ReplayWire.WriteInt(buffer, StreamType);
        ReplayWire.WriteInt(buffer, StartFrame);
        ReplayWire.WriteInt(buffer, MessageCount);
        ReplayWire.WriteDouble(buffer, PlayTimeMs);
        ReplayWire.WriteInt(buffer, Size);
    }

    public override void Deserialize(ByteBufferWriter<byte> buffer)
    {
        // The reader takes values in sequence, so these lines must keep the order of Serialize.
        var reader = new ReplayWire.Reader(buffer);
        Name = reader.Name();
        Result = reader.Int();
        StreamType = reader.Int();
        StartFrame = reader.Int();
        MessageCount = reader.Int();
        PlayTimeMs = reader.Double();
        Size = reader.Int();
    }

    public override void Reset()
    {
        Name = string.Empty;
        // Zero is also ReplayResult.Ok, so a refusal has to set Result explicitly.
        Result = StreamType = StartFrame = MessageCount = Size = 0;
        PlayTimeMs = 0;
    }

    protected override void DebugPrintInternal(StringBuilder builder) =>
        builder.Append("Replay info: ").Append(Name).Append(" result ").Append(Result).Append(", ").Append(MessageCount).AppendLine(" messages");
}
