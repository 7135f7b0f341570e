namespace EndToEnd.Tests;

/// <summary>The app runs one at a time: each is a whole game with its backend, and a loaded machine is slow enough.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EndToEndCollection : ICollectionFixture<ColdStart>
{
    public const string Name = "EndToEnd";
}
