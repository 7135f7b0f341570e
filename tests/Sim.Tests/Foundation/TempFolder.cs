/*
 * Creates a uniquely named directory under the system temp path and deletes it with its contents
 * on disposal, where an IOException is swallowed so that cleanup cannot fail a test that way.
 */
namespace Sim.Tests.Foundation;

internal sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "corvid-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
