/*
 * Walks up from the test assembly's folder to the one that holds Quillmoor.slnx, once per process,
 * so tests can read the repository's content wherever the build output lies beneath it.
 */
namespace Assets.Tests;

/// <summary>Paths in the source tree, found from the test assembly upwards.</summary>
public static class Repo
{
    public static string Root { get; } = Find();

    public static string Content => Path.Combine(Root, "content");

    private static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Quillmoor.slnx")))
                return dir.FullName;
        }
        throw new DirectoryNotFoundException("The source tree (Quillmoor.slnx) is not above the test assembly.");
    }
}
