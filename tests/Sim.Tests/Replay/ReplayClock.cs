using Corvid.ObjectManager;
using Sim.Tests.Messages;

namespace Sim.Tests.Replay;

/// <summary>The replay host's clock: a test object of its own type, stepped once a tick.</summary>
internal sealed class ReplayClock : TestObject
{
    public const int ClockTypeId = 8;

    public ReplayClock()
    {
        Type = ClockTypeId;
    }

    public static ReplayClock Make(int value) => new() { Value = value };

    public override ObjectBase CreateInstance() => new ReplayClock();
}
