/*
 * Holds one player's square as four ints that go out in results and feed the state hash. On an
 * input, GameWorld builds a replacement with the same ObjectId and passes it to UpdateObject
 * instead of editing the stored one. The state has no field tags, so Serialize and Deserialize
 * must keep the same order.
 */
using System.Globalization;
using System.Text;
using Corvid.ObjectManager;
using Corvid.Utility.Buffer;

namespace DevServer.Game.World;

/// <summary>One player's square in the toy world, moved by that player's inputs.</summary>
public sealed class WorldAvatar : ObjectBase
{
    public const int TypeId = 9002;

    public WorldAvatar()
    {
        Type = TypeId;
    }

    public int Owner { get; set; }

    public int X { get; set; }

    public int Y { get; set; }

    /// <summary>
    /// Grows by one per applied input, so the state and its hash change even when a wall stops the
    /// move.
    /// </summary>
    public int Moves { get; set; }

    public override ObjectBase CreateInstance() => new WorldAvatar();

    public override void Serialize(ByteBufferWriter<byte> buffer)
    {
        WorldState.Write(buffer, Owner);
        WorldState.Write(buffer, X);
        WorldState.Write(buffer, Y);
        WorldState.Write(buffer, Moves);
    }

    public override void Deserialize(ByteBufferWriter<byte> buffer)
    {
        // Throws unless exactly 16 bytes came, before any field is touched.
        ReadOnlySpan<byte> state = WorldState.Expect(buffer, 4);
        Owner = WorldState.Read(state, 0);
        X = WorldState.Read(state, 1);
        Y = WorldState.Read(state, 2);
        Moves = WorldState.Read(state, 3);
    }

    public override void Reset()
    {
        Owner = 0;
        X = 0;
        Y = 0;
        Moves = 0;
    }

    protected override void DebugPrintInternal(StringBuilder builder) =>
        builder.Append("Owner ").Append(Owner.ToString(CultureInfo.InvariantCulture)).Append(" at ")
            .Append(X.ToString(CultureInfo.InvariantCulture)).Append(',').AppendLine(Y.ToString(CultureInfo.InvariantCulture));
}
