namespace Engine;

public sealed class EngineOptions
{
    public IClock Clock { get; init; } = new RealClock();

    /// <summary>The writable root; the user's data folder for the app when not set.</summary>
    public string? DataPath { get; init; }

    /// <summary>The package root; the "package" folder beside the executable when not set.</summary>
    public string? PackageRoot { get; init; }

    public string? AppVersion { get; init; }

    public bool DevelopmentBuild { get; init; }

    public string CompanyName { get; init; } = "Quillmoor";

    public string ProductName { get; init; } = "Quillmoor";

    public int TargetFrameRate { get; init; } = 60;

    public IReadOnlyList<string> Args { get; init; } = Array.Empty<string>();

    /// <summary>Scan loaded assemblies for <see cref="BeforeFirstSceneAttribute"/> methods.</summary>
    public bool RunStartupHooks { get; init; } = true;
}
