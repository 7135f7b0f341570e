namespace EndToEnd.Tests;

/// <summary>A development build (--dev) of the game.</summary>
[Collection(EndToEndCollection.Name)]
public sealed class DevelopmentBuildTests
{
    [Fact]
    public void TheDevelopmentStartScreenReplacesTheLoginScreenAndWaitsForAModeToBePicked()
    {
        using var data = new TempFolder();
        using var run = AppRun.Start(data.Path, ["--headless", "--dev", "--frames", "240"], Backends.AnyPorts);

        Assert.Equal(0, run.WaitForExit());
        Assert.Single(run.Lines, l => l.Contains("PreShowLogin: the development start screen replaces the login screen.", StringComparison.Ordinal));
        // Nobody picked a server mode, so no gate login went out and the module never started.
        Assert.DoesNotContain(run.Lines, l => l.Contains("Http: login:", StringComparison.Ordinal));
        Assert.DoesNotContain(run.Lines, l => l.Contains(AppRun.StartGameLine, StringComparison.Ordinal));
    }
}
