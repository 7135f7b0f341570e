namespace UI.Tests;

/// <summary>UI tests share the engine's and the UI's process-wide state, so none run in parallel.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class UiCollection
{
    public const string Name = "UI";
}
