/*
 * Moves a point by its velocity once per tick and turns it back at the walls. GameWorld copies the
 * stored ball with its velocity, calls Step on the copy and stores that. Velocity is serialized
 * along with position, so a received state is enough to compute the next step.
 */
using System.Globalization;
using System.Text;
using Corvid.ObjectManager;
using Corvid.Utility.Buffer;

namespace DevServer.Game.World;

/// <summary>A ball that bounces around the toy world on its own, so the state changes every tick.</summary>
public sealed class WorldBall : ObjectBase
{
    public const int TypeId = 9003;

    public WorldBall()
    {
        Type = TypeId;
    }

    public int X { get; set; }

    public int Y { get; set; }

    /// <summary>
    /// Waking the world sets only the position, so the ball sets off with this default; Reset
    /// restores the same pair.
    /// </summary>
    public int Vx { get; set; } = 3;

    public int Vy { get; set; } = 2;

    public override ObjectBase CreateInstance() => new WorldBall();

    /// <summary>One tick of motion inside [0, size) on both axes, reflecting at the walls.</summary>
    public void Step(int size)
    {
        (X, Vx) = Bounce(X + Vx, Vx, size);
        (Y, Vy) = Bounce(Y + Vy, Vy, size);
    }

    public override void Serialize(ByteBufferWriter<byte> buffer)
    {
        WorldState.Write(buffer, X);
        WorldState.Write(buffer, Y);
        WorldState.Write(buffer, Vx);
        WorldState.Write(buffer, Vy);
    }

    public override void Deserialize(ByteBufferWriter<byte> buffer)
    {
        ReadOnlySpan<byte> state = WorldState.Expect(buffer, 4);
        X = WorldState.Read(state, 0);
        Y = WorldState.Read(state, 1);
        Vx = WorldState.Read(state, 2);
        Vy = WorldState.Read(state, 3);
    }

    public override void Reset()
    {
        X = 0;
        Y = 0;
        Vx = 3;
        Vy = 2;
    }

    protected override void DebugPrintInternal(StringBuilder builder) =>
        builder.Append("Ball at ").Append(X.ToString(CultureInfo.InvariantCulture)).Append(',').AppendLine(Y.ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// Reflects once, which stays in range only while the speed is below size. With size 100, 98
    /// moving by 3 reaches 101 and comes back as 2 * 99 - 101 = 97 with velocity -3; 1 moving by -3
    /// reaches -2 and becomes 2 with velocity 3.
    /// </summary>
    private static (int Position, int Velocity) Bounce(int position, int velocity, int size)
    {
        if (position < 0)
        {
            return (-position, -velocity);
        }

        if (position >= size)
        {
            return ((2 * (size - 1)) - position, -velocity);
        }

        return (position, velocity);
    }
}
