/*
 * Runs each posted envelope through the base class's filter and serialization and appends the
 * result straight away, so the stream is complete at every moment and the inherited Stop has
 * nothing left to assemble.
 */
using Corvid.Core;
using Corvid.MessageControl;
using Corvid.Proto;

namespace Corvid.Replay.StreamRecorders;

/// <summary>Records the results of a client/server session in arrival order.</summary>
public class StreamRecorderResult : StreamRecorderBase
{
    public StreamRecorderResult(DependencyPack deps)
        : base(deps)
    {
        Stream.Type = ReplayStreamType.RstResult;
    }

    public override void Update()
    {
    }

    public override void FixedUpdate()
    {
    }

    public override void PostMessage(MessageData message)
    {
        if (CreateReplayMessage(message) is { } recorded)
        {
            Stream.Messages.Add(recorded);
        }
    }

    protected override bool ShouldRecord(MessageData message) => Recording && message.IsResultType;
}
