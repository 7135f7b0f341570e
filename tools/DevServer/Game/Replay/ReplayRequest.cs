/*
 * Carries a client's question about a stored stream to ReplayService, where a negative First is
 * answered with a ReplayInfo and any other with a ReplaySlice.
 */
using System.Text;
using Corvid.ObjectManager;
using Corvid.Utility.Buffer;

namespace DevServer.Game.Replay;

/// <summary>Asks the server for messages [First, Last] of a stored stream, or (First -1) for its totals only.</summary>
public sealed class ReplayRequest : ObjectBase
{
    public const int TypeId = 9103;

    public ReplayRequest()
    {
        Type = TypeId;
    }

    public string Name { get; set; } = string.Empty;

    public int First { get; set; }

    /// <summary>
    /// Inclusive, so 0 to 999 asks for 1000 messages. ReplayStore refuses a range that reaches the
    /// stream's message count or covers more than 2000 messages.
    /// </summary>
    public int Last { get; set; }

    public override ObjectBase CreateInstance() => new ReplayRequest();

    public override void Serialize(ByteBufferWriter<byte> buffer)
    {
        ReplayWire.WriteName(buffer, Name);
        ReplayWire.WriteInt(buffer, First);
        ReplayWire.WriteInt(buffer, Last);
    }

    public override void Deserialize(ByteBufferWriter<byte> buffer)
    {
        var reader = new ReplayWire.Reader(buffer);
        Name = reader.Name();
        First = reader.Int();
        Last = reader.Int();
    }

    public override void Reset()
    {
        Name = string.Empty;
        // A reset request asks for message 0, not for the totals, which need a negative First.
        First = Last = 0;
    }

    protected override void DebugPrintInternal(StringBuilder builder) =>
        builder.Append("Replay request: ").Append(Name).Append(' ').Append(First).Append("..").Append(Last).AppendLine();
}
