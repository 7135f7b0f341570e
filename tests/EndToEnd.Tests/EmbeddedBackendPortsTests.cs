using System.Text.RegularExpressions;

namespace EndToEnd.Tests;

/// <summary>
/// The embedded backend runs inside the game's own process on ports the system picks, whatever else listens on this
/// machine: a program on the default ports is never taken for the game's backend, and two games run side by side.
/// </summary>
[Collection(DefaultPortsCollection.Name)]
public sealed partial class EmbeddedBackendPortsTests
{
    [GeneratedRegex(@"^backend: embedded on http://127\.0\.0\.1:(?<http>\d+), gate tcp://127\.0\.0\.1:(?<gate>\d+), files http://127\.0\.0\.1:(?<files>\d+)/cdn, game server 127\.0\.0\.1:(?<game>\d+)$")]
    private static partial Regex EmbeddedLine();

    /// <summary>The ports the run's own backend bound, from its start line.</summary>
    private static int[] OwnPorts(AppRun run)
    {
        var match = run.Lines.Select(l => EmbeddedLine().Match(l)).FirstOrDefault(m => m.Success);
        Assert.True(match is not null, "no embedded backend started:\n" + run.Tail());
        return [.. new[] { "gate", "http", "files", "game" }.Select(g => int.Parse(match.Groups[g].Value, System.Globalization.CultureInfo.InvariantCulture))];
    }

    private static void AssertReachedTheWorld(AppRun run)
    {
        Assert.True(run.WaitForExit() == 0, "the run failed:\n" + run.Tail());
        StartupTests.AssertChain(run.Lines);
        Assert.DoesNotContain(run.Lines, l => l.Contains("dialog: ", StringComparison.Ordinal));
    }

    [DefaultPortsFact]
    public void WithTheDefaultPortsHeldByAnotherProgramTheGameStillReachesTheWorldOnItsOwnBackend()
    {
        using var held = DefaultPorts.TryHold();
        // Taken between the probe and now: nothing to test here, and nothing of someone else's to disturb.
        if (held is null)
            return;
        using var data = new TempFolder();
        using var run = AppRun.Start(data.Path, ["--headless", "--stage-log", "--until-first-module-frame"], string.Empty);

        AssertReachedTheWorld(run);
        Assert.All(OwnPorts(run), port => Assert.DoesNotContain(port, DefaultPorts.Tcp));
        Assert.DoesNotContain(run.Lines, l => l.Contains("already running", StringComparison.Ordinal));
        // Nothing of the game ever spoke to the program on the default ports.
        Assert.Equal(0, held.Connections);
    }

    [Fact]
    public void TwoGamesAtOnceEachReachTheWorldOnTheirOwnBackend()
    {
        using var firstData = new TempFolder();
        using var secondData = new TempFolder();
        using var first = AppRun.Start(firstData.Path, ["--headless", "--stage-log", "--until-first-module-frame"], string.Empty);
        // The second starts once the first one's backend listens, so both are up together.
        first.WaitUntil(lines => lines.Any(l => EmbeddedLine().IsMatch(l)), "the first backend's start");
        using var second = AppRun.Start(secondData.Path, ["--headless", "--stage-log", "--until-first-module-frame"], string.Empty);

        AssertReachedTheWorld(first);
        AssertReachedTheWorld(second);
        var ports = OwnPorts(first).Concat(OwnPorts(second)).ToList();
        Assert.Equal(ports.Count, ports.Distinct().Count());
        Assert.All(ports, port => Assert.DoesNotContain(port, DefaultPorts.Tcp));
    }
}
