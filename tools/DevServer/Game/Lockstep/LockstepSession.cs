using System.Globalization;
using System.Text;
using Corvid.ObjectManager;
using Corvid.Utility.Buffer;
using DevServer.Game.World;

namespace DevServer.Game.Lockstep;

/// <summary>
/// The one object of a lockstep session's start snapshot: the frame at which every client starts the game, so
/// that clients that joined a frame apart still count game frames alike.
/// </summary>
public sealed class LockstepSession : ObjectBase
{
    public const int TypeId = 9102;

    public LockstepSession()
    {
        Type = TypeId;
    }

    public int StartFrame { get; set; }

    public int Players { get; set; }

    public override ObjectBase CreateInstance() => new LockstepSession();

    public override void Serialize(ByteBufferWriter<byte> buffer)
    {
        WorldState.Write(buffer, StartFrame);
        WorldState.Write(buffer, Players);
    }

    public override void Deserialize(ByteBufferWriter<byte> buffer)
    {
        ReadOnlySpan<byte> state = WorldState.Expect(buffer, 2);
        StartFrame = WorldState.Read(state, 0);
        Players = WorldState.Read(state, 1);
    }

    public override void Reset()
    {
        StartFrame = 0;
        Players = 0;
    }

    protected override void DebugPrintInternal(StringBuilder builder) =>
        builder.Append("Session from frame ").Append(StartFrame.ToString(CultureInfo.InvariantCulture)).Append(", players ").AppendLine(Players.ToString(CultureInfo.InvariantCulture));
}
