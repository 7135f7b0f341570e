namespace Host.Tests;

/// <summary>SDL video, the engine loop and the input state are process-wide, so these tests run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class HostCollection
{
    public const string Name = "Host";
}
