/*
 * Carries one lockstep input as three integers in a fixed order (slot, x step, y step), which
 * writing and reading must share, and forces what it reads into range.
 */
using System.Globalization;
using System.Text;
using Corvid.ObjectManager;
using Corvid.Utility.Buffer;
using DevServer.Game.World;

namespace DevServer.Game.Lockstep;

/// <summary>A lockstep player's move: a step of -1, 0 or 1 on each axis for the square of its slot (0 to 7). The server only relays it.</summary>
public sealed class LockstepMove : ObjectBase
{
    public const int TypeId = 9101;

    public LockstepMove()
    {
        Type = TypeId;
    }

    public const int MaxSlots = 8;

    public int Slot { get; set; }

    public int Dx { get; set; }

    public int Dy { get; set; }

    public override ObjectBase CreateInstance() => new LockstepMove();

    public override void Serialize(ByteBufferWriter<byte> buffer)
    {
        WorldState.Write(buffer, Slot);
        WorldState.Write(buffer, Dx);
        WorldState.Write(buffer, Dy);
    }

    /// <summary>
    /// Clamps instead of rejecting: a received slot of 9 becomes 7 and a step of 5 becomes 1.
    /// Serialize writes the values as they are, so an out-of-range value set by the sender changes
    /// on arrival.
    /// </summary>
    public override void Deserialize(ByteBufferWriter<byte> buffer)
    {
        ReadOnlySpan<byte> state = WorldState.Expect(buffer, 3);
        Slot = Math.Clamp(WorldState.Read(state, 0), 0, MaxSlots - 1);
        Dx = Math.Clamp(WorldState.Read(state, 1), -1, 1);
        Dy = Math.Clamp(WorldState.Read(state, 2), -1, 1);
    }

    /// <summary>
    /// Puts back slot 0 and no step, so that an instance used again keeps nothing of its last move.
    /// </summary>
    public override void Reset()
    {
        Slot = 0;
        Dx = 0;
        Dy = 0;
    }

    protected override void DebugPrintInternal(StringBuilder builder) =>
        builder.Append("Slot ").Append(Slot.ToString(CultureInfo.InvariantCulture)).Append(" move: ").Append(Dx.ToString(CultureInfo.InvariantCulture)).Append(',').AppendLine(Dy.ToString(CultureInfo.InvariantCulture));
}
