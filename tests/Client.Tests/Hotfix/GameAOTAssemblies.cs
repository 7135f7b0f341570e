namespace Client;

/// <summary>Stands in for the main module's metadata list: the loader tests hand this assembly over as the main module.</summary>
public static class GameAOTAssemblies
{
    public static List<string> AOTMetaAssemblyNames { get; } = new();
}
