/*
 * Fulfils the recorder contract with empty bodies: Start still sets the start frame and the
 * recording flag, but posting adds nothing, so MessageCount stays zero.
 */
using Corvid.Core;
using Corvid.MessageControl;

namespace Corvid.Replay.StreamRecorders;

/// <summary>Records nothing; its stream keeps no type.</summary>
public class StreamRecorderStub : StreamRecorderBase
{
    public StreamRecorderStub(DependencyPack deps)
        : base(deps)
    {
    }

    public override void Update()
    {
    }

    public override void FixedUpdate()
    {
    }

    public override void PostMessage(MessageData message)
    {
    }

    protected override bool ShouldRecord(MessageData message) => false;
}
