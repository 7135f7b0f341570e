/*
 * Carries one requested step from a player to the world. PostInput has the store create it from
 * the message's bytes, then queues only the two steps with the host id, so the input itself never
 * becomes a world object.
 */
using System.Globalization;
using System.Text;
using Corvid.ObjectManager;
using Corvid.Utility.Buffer;

namespace DevServer.Game.World;

/// <summary>A player's move in the toy world: a step of -1, 0 or 1 on each axis. The first input of a host joins it.</summary>
public sealed class WorldInput : ObjectBase
{
    public const int TypeId = 9001;

    public WorldInput()
    {
        Type = TypeId;
    }

    public int Dx { get; set; }

    public int Dy { get; set; }

    public override ObjectBase CreateInstance() => new WorldInput();

    public override void Serialize(ByteBufferWriter<byte> buffer)
    {
        WorldState.Write(buffer, Dx);
        WorldState.Write(buffer, Dy);
    }

    public override void Deserialize(ByteBufferWriter<byte> buffer)
    {
        ReadOnlySpan<byte> state = WorldState.Expect(buffer, 2);
        // Out-of-range steps are clamped, not refused: 50 becomes 1 and -7 becomes -1. Only a
        // wrong length throws.
        Dx = Math.Clamp(WorldState.Read(state, 0), -1, 1);
        Dy = Math.Clamp(WorldState.Read(state, 1), -1, 1);
    }

    public override void Reset()
    {
        Dx = 0;
        Dy = 0;
    }

    protected override void DebugPrintInternal(StringBuilder builder) =>
        builder.Append("Move: ").Append(Dx.ToString(CultureInfo.InvariantCulture)).Append(',').AppendLine(Dy.ToString(CultureInfo.InvariantCulture));
}
