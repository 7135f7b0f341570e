namespace Client;

/// <summary>
/// The modules whose supplementary metadata the launcher registers before the game starts. A just-in-time runtime
/// needs none, so the list is empty.
/// </summary>
public static class GameAOTAssemblies
{
    public static List<string> AOTMetaAssemblyNames { get; } = new();
}
