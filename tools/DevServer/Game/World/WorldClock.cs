using System.Globalization;
using System.Text;
using Corvid.ObjectManager;
using Corvid.Utility.Buffer;

namespace DevServer.Game.World;

/// <summary>
/// The world's frame counter. Its update is the last result of every server tick, so a client that receives it
/// holds exactly the world of that tick and can hash it.
/// </summary>
public sealed class WorldClock : ObjectBase
{
    public const int TypeId = 9004;

    public WorldClock()
    {
        Type = TypeId;
    }

    /// <summary>The server tick whose results end with this update.</summary>
    public int Frame { get; set; } = -1;

    public override ObjectBase CreateInstance() => new WorldClock();

    public override void Serialize(ByteBufferWriter<byte> buffer) => WorldState.Write(buffer, Frame);

    public override void Deserialize(ByteBufferWriter<byte> buffer) => Frame = WorldState.Read(WorldState.Expect(buffer, 1), 0);

    public override void Reset() => Frame = -1;

    protected override void DebugPrintInternal(StringBuilder builder) =>
        builder.Append("Frame: ").AppendLine(Frame.ToString(CultureInfo.InvariantCulture));
}
