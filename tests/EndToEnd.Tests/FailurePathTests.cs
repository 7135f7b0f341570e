namespace EndToEnd.Tests;

/// <summary>What a player meets when the backend refuses, serves a broken file, is down, or the client reloads.</summary>
[Collection(EndToEndCollection.Name)]
public sealed class FailurePathTests(ColdStart start)
{
    private static bool Has(string line, string text) => line.Contains(text, StringComparison.Ordinal);

    [Theory]
    [InlineData("--gate-maintenance", "Http: notice: maintain_", "dialog: maintenance / ")]
    [InlineData("--gate-force-update", "Http: notice: update_", "dialog: force update / ")]
    public void GateRefusalShowsItsDialogAndTheGameNeverStarts(string fault, string notice, string dialog)
    {
        using var data = new TempFolder();
        using var run = AppRun.Start(data.Path, ["--headless"], $"--files-log {fault} {Backends.AnyPorts}");
        run.WaitFor(dialog);
        // The gate login was accepted, the handshake refused, and the dialog fetched the backend's notice (the
        // backend's lines come from its own threads, so they are waited for too).
        run.WaitFor(": accepted");
        run.WaitFor(notice);
        Assert.DoesNotContain(run.Lines, l => Has(l, AppRun.StartGameLine));
        Assert.DoesNotContain(run.Lines, l => Has(l, "Files: GET /cdn/resource/Hotfix/"));
    }

    [Fact]
    public void ResourceWithWrongBytesIsDownloadedAgainAndNeverUsed()
    {
        const string resource = "Media/patch.bin";
        using var data = new TempFolder();
        using var run = AppRun.Start(data.Path, ["--headless"], $"--files-log --files-wrong-bytes 1 --files-fault-path {resource} {Backends.AnyPorts}");
        run.WaitFor(AppRun.FirstFrameLine);

        var get = "Files: GET /cdn/resource/" + resource + "#";
        var clean = start.Cold.Count(l => Has(l, get));
        Assert.True(clean > 0, "the clean start downloads " + resource);
        Assert.True(run.Count(get) > clean, $"{run.Count(get)} requests for {resource}, a clean start needs {clean}");
        // What was installed is the published file, not the damaged copy.
        var line = run.Lines.First(l => Has(l, get));
        var md5 = line[(line.LastIndexOf('#') + 1)..].Split(' ')[0];
        Assert.Equal(md5, StartupTests.Md5(Path.Combine(data.Path, "assets", resource)));
    }

    [Fact]
    public void BackendDownAtStartShowsTheRetryDialogAndTheGameProceedsOnceItIsUp()
    {
        using var data = new TempFolder();
        using var run = AppRun.Start(data.Path, ["--headless", "--backend-delay", "4", "--auto-press-dialogs", "1"], Backends.FreePorts());
        run.WaitFor(AppRun.FirstFrameLine);

        var lines = run.Lines;
        var dialog = lines.FindIndex(l => Has(l, "dialog: Login_Exception_Label / Network_Anomaly_Label"));
        var press = lines.FindIndex(l => Has(l, "auto-press: Login_Exception_Label"));
        var up = lines.FindIndex(l => Has(l, "backend: embedded backend up"));
        var game = lines.FindIndex(l => Has(l, AppRun.StartGameLine));
        Assert.True(dialog >= 0 && press > dialog, "the retry dialog was shown and pressed\n" + run.Tail());
        Assert.True(dialog < up && up < game, "the dialog came while the backend was down, the game after it came up\n" + run.Tail());
        Assert.Single(lines, l => Has(l, AppRun.StartGameLine));
    }

    [Fact]
    public void ReloadRunsTheWholeChainAgain()
    {
        using var data = new TempFolder();
        // Far beyond the start-up's frames even on a slow machine, so the reload hits the running game.
        // Drawn where it can be: headless, the world's textures (lightmaps, the scene "Global") cannot load.
        var drawn = GpuFactAttribute.Missing.Value is null;
        using var run = AppRun.Start(data.Path, [.. drawn ? ["--offscreen", .. ColdStart.Size] : new[] { "--headless" }, "--stage-log", "--reload-at", "600"], Backends.AnyPorts);
        run.WaitFor(AppRun.FirstFrameLine, times: 2);
        // Back in the world: the second module streams it around the player again.
        run.WaitFor(WorldTests.FirstWorldFrameLine, times: 2);

        var lines = run.Lines;
        var reload = lines.FindIndex(l => Has(l, "ReloadSwitch: reloading at frame"));
        Assert.True(reload > 0, "no reload line\n" + run.Tail());
        StartupTests.AssertChain(lines[..reload]);
        StartupTests.AssertChain(lines, reload);
        Assert.Equal(2, run.Count(AppRun.StartGameLine));
        // The first module was told to quit before the second started; the second is still running.
        var quit = Assert.Single(lines, l => Has(l, AppRun.QuitGameLine));
        Assert.InRange(lines.IndexOf(quit), reload, lines.FindLastIndex(l => Has(l, AppRun.StartGameLine)));
        var world = lines.FindIndex(l => Has(l, WorldTests.FirstWorldFrameLine));
        Assert.InRange(world, 0, reload);
        if (drawn)
            WorldTests.AssertNoErrorLine(run.Lines, "ReloadSwitch: reloading at frame");
    }
}
