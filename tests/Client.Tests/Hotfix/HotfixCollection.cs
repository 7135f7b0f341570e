namespace Client.Tests.Hotfix;

/// <summary>The module loader and cipher keep process-wide records; their tests never run in parallel.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class HotfixCollection
{
    public const string Name = "Hotfix statics";
}
