/*
 * Pins how town values are put on the wire, as whole centidegrees and millimetres, and how a state
 * is read back, by round trip and by bytes of the wrong length.
 */
using Corvid.Utility.Buffer;
using CorvidGameplay.Town;

namespace Gameplay.Tests.Town;

/// <summary>The town's wire: values both ends agree on, and states from a peer checked before they are used.</summary>
public sealed class TownWireTests
{
    /// <summary>
    /// Whole turns drop out before scaling: 725.5 less 720 is 5.5 degrees, so 550, and -90 becomes
    /// 270. Input that is not finite gives 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(90f, 9000)]
    [InlineData(-90f, 27000)]
    [InlineData(360f, 0)]
    [InlineData(725.5f, 550)]
    [InlineData(float.NaN, 0)]
    [InlineData(float.PositiveInfinity, 0)]
    public void Headings_fold_into_a_turn_in_hundredths_of_a_degree(float degrees, int expected) =>
        Assert.Equal(expected, TownWire.ToCentidegrees(degrees));

    /// <summary>
    /// Metres times 1000, held within plus or minus two billion, which an int can carry; -0.0004 m
    /// is under a millimetre and gives 0.
    /// </summary>
    [Theory]
    [InlineData(890.9f, 890900)]
    [InlineData(-0.0004f, 0)]
    [InlineData(1e12f, 2_000_000_000)]
    [InlineData(-1e12f, -2_000_000_000)]
    public void Positions_travel_in_whole_millimetres_within_the_range_of_an_int(float metres, int expected) =>
        Assert.Equal(expected, TownWire.ToMillimetres(metres));

    [Fact]
    public void An_avatar_round_trips_and_a_state_of_the_wrong_length_is_refused()
    {
        var avatar = new TownAvatar { Kind = TownAvatarKind.Townsfolk, Owner = 0, Number = 3, Colour = 4, X = -12345, Z = 678, Heading = 35999 };
        var buffer = new ByteBufferWriter<byte>(64);
        avatar.Serialize(buffer);
        var copy = new TownAvatar();
        copy.Deserialize(buffer);
        Assert.Equal((avatar.Kind, avatar.Number, avatar.Colour, avatar.X, avatar.Z, avatar.Heading), (copy.Kind, copy.Number, copy.Colour, copy.X, copy.Z, copy.Heading));

        var move = new TownMove { X = 1, Z = 2, Heading = 3 };
        var short3 = new ByteBufferWriter<byte>(16);
        move.Serialize(short3);
        // Each type is offered the other's bytes and must throw instead of filling its fields from
        // them.
        Assert.Throws<FormatException>(() => new TownAvatar().Deserialize(short3));
        Assert.Throws<FormatException>(() => new TownMove().Deserialize(buffer));
    }
}
