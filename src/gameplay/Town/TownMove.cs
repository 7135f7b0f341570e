using System.Globalization;
using System.Text;
using Corvid.ObjectManager;
using Corvid.Utility.Buffer;

namespace CorvidGameplay.Town;

/// <summary>Where a player stands now: the client sends it as an input whenever its player moved (and now and then while still).</summary>
public sealed class TownMove : ObjectBase
{
    public TownMove()
    {
        Type = TownWire.MoveTypeId;
    }

    /// <summary>Millimetres east.</summary>
    public int X { get; set; }

    /// <summary>Millimetres north.</summary>
    public int Z { get; set; }

    /// <summary>Hundredths of a degree, clockwise from north.</summary>
    public int Heading { get; set; }

    public override ObjectBase CreateInstance() => new TownMove();

    public override void Serialize(ByteBufferWriter<byte> buffer)
    {
        TownWire.Write(buffer, X);
        TownWire.Write(buffer, Z);
        TownWire.Write(buffer, Heading);
    }

    public override void Deserialize(ByteBufferWriter<byte> buffer)
    {
        ReadOnlySpan<byte> state = TownWire.Expect(buffer, 3);
        X = TownWire.Read(state, 0);
        Z = TownWire.Read(state, 1);
        Heading = TownWire.Read(state, 2);
    }

    public override void Reset()
    {
        X = 0;
        Z = 0;
        Heading = 0;
    }

    protected override void DebugPrintInternal(StringBuilder builder) =>
        builder.Append(CultureInfo.InvariantCulture, $"Move to {X},{Z} heading {Heading}").AppendLine();
}
