using Corvid.MessageControl;
using Sim.Tests.Messages;

namespace Sim.Tests.Lockstep;

/// <summary>Keeps the frame and value of every input a router reports for recording.</summary>
internal sealed class RecordingObserver : IRouterMessageObserver
{
    public List<(int Frame, int HostId, int Value)> Recorded { get; } = [];

    public int Ticks { get; private set; }

    public void FixedUpdate() => Ticks++;

    public void RecordMessage(MessageData message)
    {
        var input = new TestObject();
        input.Deserialize(message.Data!);
        Recorded.Add((message.Frame, message.HostId, input.Value));
    }
}
