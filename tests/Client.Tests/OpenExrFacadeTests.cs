/*
 * Tests OpenExR first with no native library to load, then against a small C library compiled on
 * the spot. The facade keeps static state, so the constructor and Dispose reset it around each
 * test; otherwise a library path set by one test could leak into another. The stub test runs only
 * on Linux with a working gcc and returns early elsewhere.
 */
namespace Client.Tests;

/// <summary>The OpenEXR facade without its native plug-in, which this build does not ship.</summary>
public sealed class OpenExrFacadeTests : IDisposable
{
    public OpenExrFacadeTests() => OpenExR.ResetForTests();

    public void Dispose() => OpenExR.ResetForTests();

    [Fact]
    public void AMissingPluginIsReportedClearlyOnFirstUseAndAgainLater()
    {
        var first = Assert.Throws<DllNotFoundException>(() => OpenExR.Version("a.exr"));
        Assert.Contains("OpenEXRA", first.Message, StringComparison.Ordinal);
        Assert.Contains("could not be loaded", first.Message, StringComparison.Ordinal);

        // A different operation after the first failure must throw the same exception type, so a
        // failed load is not mistaken for a loaded library.
        Assert.Throws<DllNotFoundException>(() => OpenExR.hasView("a.exr"));
    }

    [Fact]
    public void BufferArgumentsAreCheckedBeforeTheLibraryIsTouched()
    {
        // With no plug-in present, a call that reached the library would throw
        // DllNotFoundException. Getting ArgumentNullException therefore proves that the null check
        // comes first.
        Assert.Throws<ArgumentNullException>(() => OpenExR.GetChanelInfo(null!, new byte[4]));
        Assert.Throws<ArgumentNullException>(() => OpenExR.GetChanelInfo(new byte[4], null!));
    }

    private const string StubSource = """
        #include <stdlib.h>
        #include <string.h>
        int Version(const char* f) { return (int)strlen(f); }
        int hasView(const char* f) { return 7; }
        int zipCompressionLevel(const char* f) { return 0; }
        char* readTiledRgba1Test(const char* f, int w, int h) { char* s = malloc(64); strcpy(s, f); strcat(s, "|ok"); return s; }
        int GetChanelInfo(const unsigned char* in, int inLen, unsigned char* out, int outLen) {
            int n = inLen < outLen ? inLen : outLen;
            for (int i = 0; i < n; i++) out[i] = in[inLen - 1 - i];
            return n;
        }
        """;

    // A tiny plug-in of our own, built with the system C compiler when there is one.
    private static string? BuildStub()
    {
        // A fresh GUID folder for each build keeps parallel or repeated runs from overwriting a
        // library that is still loaded.
        var folder = Path.Combine(Path.GetTempPath(), "client-openexr-stub", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var source = Path.Combine(folder, "stub.c");
        var library = Path.Combine(folder, "libOpenEXRA.so");
        File.WriteAllText(source, StubSource);
        try
        {
            using var gcc = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("gcc", ["-shared", "-fPIC", "-o", library, source])
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
            });
            // No process, more than 60 seconds or a non-zero exit code all count as "no stub", and
            // the caller then returns without asserting anything.
            if (gcc is null || !gcc.WaitForExit(60_000) || gcc.ExitCode != 0)
                return null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // Process.Start throws this exception when gcc cannot be found or started.
            return null;
        }
        return library;
    }

    [Fact]
    public void EntryPointsResolveLazilyAndBuffersTravelWithTheirLengths()
    {
        if (!OperatingSystem.IsLinux() || BuildStub() is not { } library)
            return;
        OpenExR.LibraryPathOverride = library;

        // The name goes in as UTF-8: three bytes for the ideograph, four for ".exr".
        Assert.Equal(7, OpenExR.Version("瓦.exr"));
        // The stub returns 7, not 1, so this shows that any non-zero int is read as true.
        Assert.True(OpenExR.hasView("a.exr"));
        Assert.Equal("t.exr|ok", OpenExR.readTiledRgba1Test("t.exr", 1, 1));

        // The output is shorter than the input, so the stub copies min(5, 3) = 3 bytes from the
        // end: 5, 4, 3. A wrong length on either side would change the result.
        var output = new byte[3];
        OpenExR.GetChanelInfo([1, 2, 3, 4, 5], output);
        Assert.Equal([5, 4, 3], output);

        // Present in the library or not, an entry point is only looked up when its operation is called.
        var missing = Assert.Throws<EntryPointNotFoundException>(() => OpenExR.chunkCount("a.exr"));
        Assert.Contains("chunkCount", missing.Message, StringComparison.Ordinal);
    }
}
