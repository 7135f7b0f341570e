namespace Protocol.Tests;

/// <summary>Tests of the toolkit's process-wide singletons; they never run in parallel.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProtocolStatics
{
    public const string Name = "Protocol statics";
}
