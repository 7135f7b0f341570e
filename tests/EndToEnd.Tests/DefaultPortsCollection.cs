namespace EndToEnd.Tests;

/// <summary>
/// Tests that take the local backend's default ports for a while: alone, never beside other tests, so that nothing
/// of ours meets the ports they hold.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class DefaultPortsCollection
{
    public const string Name = "DefaultPorts";
}
