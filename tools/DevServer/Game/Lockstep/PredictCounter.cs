/*
 * Carries one host's running total, which PredictionEcho sends to that host: once to create the
 * object, then as an update after each later input.
 */
using System.Globalization;
using System.Text;
using Corvid.ObjectManager;
using Corvid.Utility.Buffer;
using DevServer.Game.World;

namespace DevServer.Game.Lockstep;

/// <summary>A predicting player's counter: the server's object (even id), predicted by its owner.</summary>
public sealed class PredictCounter : ObjectBase
{
    public const int TypeId = 9104;

    public PredictCounter()
    {
        Type = TypeId;
    }

    public int Owner { get; set; }

    /// <summary>
    /// Sum of the host's later inputs, plus any mismatch bonus. The first input only makes the
    /// counter, so without a bonus the inputs 5, 3, 4 leave 7.
    /// </summary>
    public int Value { get; set; }

    public override ObjectBase CreateInstance() => new PredictCounter();

    public override void Serialize(ByteBufferWriter<byte> buffer)
    {
        WorldState.Write(buffer, Owner);
        WorldState.Write(buffer, Value);
    }

    public override void Deserialize(ByteBufferWriter<byte> buffer)
    {
        // Asks for two values to match Serialize: index 0 is Owner, index 1 is Value, so a new
        // field changes both methods and this count.
        ReadOnlySpan<byte> state = WorldState.Expect(buffer, 2);
        Owner = WorldState.Read(state, 0);
        Value = WorldState.Read(state, 1);
    }

    public override void Reset()
    {
        Owner = 0;
        Value = 0;
    }

    protected override void DebugPrintInternal(StringBuilder builder) =>
        builder.Append("Counter of ").Append(Owner.ToString(CultureInfo.InvariantCulture)).Append(": ").AppendLine(Value.ToString(CultureInfo.InvariantCulture));
}
