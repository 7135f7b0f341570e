using System.Globalization;
using System.Text;
using Corvid.ObjectManager;
using Corvid.Utility.Buffer;
using DevServer.Game.World;

namespace DevServer.Game.Lockstep;

/// <summary>A predicting player's input: add to its counter. The first one of a host (any amount) makes the counter.</summary>
public sealed class PredictInput : ObjectBase
{
    public const int TypeId = 9103;

    /// <summary>The most one input may add; larger amounts are clamped on reading.</summary>
    public const int MaxAdd = 1000;

    public PredictInput()
    {
        Type = TypeId;
    }

    public int Add { get; set; }

    public override ObjectBase CreateInstance() => new PredictInput();

    public override void Serialize(ByteBufferWriter<byte> buffer) => WorldState.Write(buffer, Add);

    public override void Deserialize(ByteBufferWriter<byte> buffer) =>
        Add = Math.Clamp(WorldState.Read(WorldState.Expect(buffer, 1), 0), -MaxAdd, MaxAdd);

    public override void Reset() => Add = 0;

    protected override void DebugPrintInternal(StringBuilder builder) =>
        builder.Append("Add: ").AppendLine(Add.ToString(CultureInfo.InvariantCulture));
}
