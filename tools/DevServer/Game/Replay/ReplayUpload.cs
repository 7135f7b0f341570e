/*
 * Moves a wrapped stream to the server in pieces that ReplayServiceClient cuts and posts in index
 * order. Each piece repeats the stream's header values, so ReplayStore can open an upload from
 * whichever arrives first and match the others to it by host, name and header. Once the pieces are
 * complete, the store unwraps, checks and keeps the stream.
 */
using System.Text;
using Corvid.ObjectManager;
using Corvid.Utility.Buffer;

namespace DevServer.Game.Replay;

/// <summary>One piece of a compressed stream sent up to be stored under a name (a direct message to the server).</summary>
public sealed class ReplayUpload : ObjectBase
{
    public const int TypeId = 9101;

    public ReplayUpload()
    {
        Type = TypeId;
    }

    public string Name { get; set; } = string.Empty;

    /// <summary>
    /// Counts from 0 to FragCount - 1; an index outside that drops the host's pending upload of
    /// this name.
    /// </summary>
    public int FragIndex { get; set; }

    public int FragCount { get; set; }

    public int MessageCount { get; set; }

    /// <summary>
    /// Not compared when pieces are matched; the piece that opens the upload supplies the header's
    /// value.
    /// </summary>
    public double PlayTimeMs { get; set; }

    public int UncompressedSize { get; set; }

    /// <summary>
    /// A negative size or one above the store's cap is answered with TooLarge.
    /// </summary>
    public int CompressedSize { get; set; }

    public byte[] Data { get; set; } = [];

    public override ObjectBase CreateInstance() => new ReplayUpload();

    public override void Serialize(ByteBufferWriter<byte> buffer)
    {
        ReplayWire.WriteName(buffer, Name);
        ReplayWire.WriteInt(buffer, FragIndex);
        ReplayWire.WriteInt(buffer, FragCount);
        ReplayWire.WriteInt(buffer, MessageCount);
        ReplayWire.WriteDouble(buffer, PlayTimeMs);
        ReplayWire.WriteInt(buffer, UncompressedSize);
        ReplayWire.WriteInt(buffer, CompressedSize);
        // Must stay last, because Deserialize takes the rest of the buffer as Data.
        ReplayWire.WriteBytes(buffer, Data);
    }

    public override void Deserialize(ByteBufferWriter<byte> buffer)
    {
        var reader = new ReplayWire.Reader(buffer);
        Name = reader.Name();
        FragIndex = reader.Int();
        FragCount = reader.Int();
        MessageCount = reader.Int();
        PlayTimeMs = reader.Double();
        UncompressedSize = reader.Int();
        CompressedSize = reader.Int();
        Data = reader.Rest();
    }

    public override void Reset()
    {
        Name = string.Empty;
        FragIndex = FragCount = MessageCount = UncompressedSize = CompressedSize = 0;
        PlayTimeMs = 0;
        Data = [];
    }

    protected override void DebugPrintInternal(StringBuilder builder) =>
        builder.Append("Replay upload: ").Append(Name).Append(' ').Append(FragIndex).Append('/').Append(FragCount).AppendLine();
}
