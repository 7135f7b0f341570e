/*
 * Steps a lockstep client past frame 3, then delivers another host's input for that frame, and
 * checks both the simulation and the recorded stream.
 */
using Corvid.Core;
using Corvid.EntryPoint;
using Corvid.MessageControl;
using Corvid.Replay;
using Sim.Tests.Core;
using Sim.Tests.Messages;

namespace Sim.Tests.Replay;

/// <summary>Recording a lockstep client: remote inputs, late ones included, land in their frames.</summary>
public sealed class LockstepRecordingTests : CoreTestBase
{
    [Fact]
    public void A_late_remote_input_is_in_the_recording_under_its_own_frame()
    {
        Params.Instance.EnableReplayRecording = true;
        Params.Instance.EnableSnapshotMgr = true;
        var provider = new FakeNetworkProvider(hostId: 1);
        CorvidFramework framework = Framework(Params.FConfig.Client, Params.FRouteType.Lockstep, provider);
        var fed = new List<(int Frame, int Value)>();
        // The frame is noted when the handler runs, so the pair (3, 23) can only appear if frame 3
        // is simulated again after the late arrival.
        framework.RegisterInputResponseHandler(TestObject.TypeId, o => fed.Add((framework.Status.CurrentFrame, ((TestObject)o).Value)));
        framework.Core.FrameController.Start(0, 0);
        framework.StartRecording();
        framework.PostInput(TestObject.Make(1));
        for (int i = 0; i < 6; i++)
        {
            Step(framework);
        }

        // Host 2's input for frame 3 arrives at frame 6, after frame 3 was simulated and recorded without it.
        provider.Receive(ReplayStreamTests.Input(3, 2, 23));
        provider.Receive(ReplayStreamTests.Input(7, 2, 27));
        for (int i = 0; i < 4; i++)
        {
            Step(framework);
        }

        framework.StopRecording();
        ReplayStream stream = framework.GetReplayData();

        Assert.Contains((3, 23), fed);
        Assert.Equal([1, 23, 27], ReplayStreamTests.Values(stream));
        // The order is by frame: the client's own input lands in frame 2, the late one in 3, and
        // the one sent ahead of time in 7.
        Assert.Equal([2, 3, 7], stream.Messages.Select(m => Frame(m.Message)));
    }

    /// <summary>
    /// Copies the frame number out before Free gives the pooled message up.
    /// </summary>
    private static int Frame(Google.Protobuf.ByteString bytes)
    {
        MessageData message = MessageData.CreateFromByteString(bytes)!;
        int frame = message.Frame;
        message.Free();
        return frame;
    }
}
