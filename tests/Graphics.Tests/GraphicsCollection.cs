namespace Graphics.Tests;

/// <summary>Tests that touch the engine's process-wide state (world, shader globals, pipeline) never run in parallel.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GraphicsCollection
{
    public const string Name = "Graphics";
}
