namespace Gameplay.Tests.Support;

/// <summary>Tests that read the process-wide framework log run alone, so no other test writes into their sink.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class LogCollection
{
    public const string Name = "Framework log";
}
