using System.Text;
using Corvid.ObjectManager;
using Corvid.Utility.Buffer;

namespace DevServer.Game.Replay;

/// <summary>A slice of a stored stream: the bytes of a <c>MsgReplayStreamFragment</c> (a direct message to one host).</summary>
public sealed class ReplaySlice : ObjectBase
{
    public const int TypeId = 9104;

    public ReplaySlice()
    {
        Type = TypeId;
    }

    public string Name { get; set; } = string.Empty;

    /// <summary>A <see cref="ReplayResult"/> value; the fragment is empty unless it is <see cref="ReplayResult.Ok"/>.</summary>
    public int Result { get; set; }

    public byte[] Fragment { get; set; } = [];

    public override ObjectBase CreateInstance() => new ReplaySlice();

    public override void Serialize(ByteBufferWriter<byte> buffer)
    {
        ReplayWire.WriteName(buffer, Name);
        ReplayWire.WriteInt(buffer, Result);
        ReplayWire.WriteBytes(buffer, Fragment);
    }

    public override void Deserialize(ByteBufferWriter<byte> buffer)
    {
        var reader = new ReplayWire.Reader(buffer);
        Name = reader.Name();
        Result = reader.Int();
        Fragment = reader.Rest();
    }

    public override void Reset()
    {
        Name = string.Empty;
        Result = 0;
        Fragment = [];
    }

    protected override void DebugPrintInternal(StringBuilder builder) =>
        builder.Append("Replay slice: ").Append(Name).Append(", ").Append(Fragment.Length).AppendLine(" bytes");
}
