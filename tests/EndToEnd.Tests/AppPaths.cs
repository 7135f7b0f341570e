/*
 * Finds the repository by walking up from the test binaries and derives from it the paths of the
 * built app, the published CDN content and the reference pictures.
 */
namespace EndToEnd.Tests;

/// <summary>Where the built app and the content it publishes are.</summary>
internal static class AppPaths
{
    /// <summary>
    /// Searched once, when the class is first used; every path below but an overridden CDN folder
    /// builds on it.
    /// </summary>
    public static string Repository { get; } = FindRepository();

    /// <summary>The app built with the same configuration as these tests.</summary>
    public static string AppDll
    {
        get
        {
            // The test binaries lie in a framework folder inside the configuration folder, so
            // bin/Debug/net10.0 yields "Debug".
            var configuration = new DirectoryInfo(AppContext.BaseDirectory).Parent!.Name;
            var path = Path.Combine(Repository, "src", "app", "bin", configuration, "net10.0", "Quillmoor.dll");
            if (!File.Exists(path))
                throw new InvalidOperationException("The app is not built: no " + path);
            return path;
        }
    }

    /// <summary>The CDN folder the embedded backend serves.</summary>
    public static string PublishedCdn =>
        Environment.GetEnvironmentVariable("QUILLMOOR_PUBLISHED") is { Length: > 0 } published
            ? Path.Combine(published, "cdn")
            : Path.Combine(Repository, "out", "published", "cdn");

    public static string ReferenceFolder => Path.Combine(Repository, "tests", "EndToEnd.Tests", "reference");

    private static string FindRepository()
    {
        // Parent is null above the file system's root, which ends the loop when no folder holds
        // the solution file.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Quillmoor.slnx")))
                return dir.FullName;
        }
        throw new InvalidOperationException("The tests must run from inside the repository.");
    }
}
