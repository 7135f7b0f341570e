using System.Globalization;
using System.Text;
using Corvid.ObjectManager;
using Corvid.Utility.Buffer;

namespace CorvidGameplay.Town;

/// <summary>What kind of figure an avatar is.</summary>
public enum TownAvatarKind
{
    Player = 0,
    Townsfolk = 1,
}

/// <summary>
/// One avatar of the town as a client sees it: a player (<see cref="Owner"/> is its host id) or one of the
/// townsfolk the server walks (owner 0, <see cref="Number"/> tells them apart). Created on a client when its
/// player starts seeing the avatar, updated as it moves, destroyed when it goes out of sight.
/// </summary>
public sealed class TownAvatar : ObjectBase
{
    public TownAvatar()
    {
        Type = TownWire.AvatarTypeId;
    }

    public TownAvatarKind Kind { get; set; }

    public int Owner { get; set; }

    public int Number { get; set; }

    /// <summary>An index into the client's palette.</summary>
    public int Colour { get; set; }

    public int X { get; set; }

    public int Z { get; set; }

    public int Heading { get; set; }

    public override ObjectBase CreateInstance() => new TownAvatar();

    public override void Serialize(ByteBufferWriter<byte> buffer)
    {
        TownWire.Write(buffer, (int)Kind);
        TownWire.Write(buffer, Owner);
        TownWire.Write(buffer, Number);
        TownWire.Write(buffer, Colour);
        TownWire.Write(buffer, X);
        TownWire.Write(buffer, Z);
        TownWire.Write(buffer, Heading);
    }

    public override void Deserialize(ByteBufferWriter<byte> buffer)
    {
        ReadOnlySpan<byte> state = TownWire.Expect(buffer, 7);
        int kind = TownWire.Read(state, 0);
        Kind = kind == (int)TownAvatarKind.Townsfolk ? TownAvatarKind.Townsfolk : TownAvatarKind.Player;
        Owner = TownWire.Read(state, 1);
        Number = TownWire.Read(state, 2);
        Colour = TownWire.Read(state, 3);
        X = TownWire.Read(state, 4);
        Z = TownWire.Read(state, 5);
        Heading = TownWire.Read(state, 6);
    }

    public override void Reset()
    {
        Kind = TownAvatarKind.Player;
        Owner = 0;
        Number = 0;
        Colour = 0;
        X = 0;
        Z = 0;
        Heading = 0;
    }

    protected override void DebugPrintInternal(StringBuilder builder) =>
        builder.Append(CultureInfo.InvariantCulture, $"{Kind} {Owner}/{Number} at {X},{Z} heading {Heading}").AppendLine();
}
