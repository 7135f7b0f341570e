/*
 * Runs the built app as a child process with a given command line and checks its exit code,
 * standard output and standard error. Both Run overloads end in one that starts the process,
 * drains its two streams and waits for at most AppRun.Patience. Unlike AppRun, which merges the
 * streams into one list of lines, it keeps them apart, because the tests check which stream a
 * message goes to. The tests share no state: those that need a data folder make their own
 * temporary one.
 */
using System.Diagnostics;

namespace EndToEnd.Tests;

/// <summary>The app's command line: a bad one stops the start with a message that says what is wrong, and --help lists every switch.</summary>
public sealed class CommandLineTests
{
    private static (int Code, string Out, string Err) Run(params string[] args) => Run(withoutDisplay: false, args);

    private static (int Code, string Out, string Err) Run(bool withoutDisplay, params string[] args)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = Path.GetDirectoryName(AppPaths.AppDll)!,
        };
        info.ArgumentList.Add(AppPaths.AppDll);
        foreach (var a in args)
            info.ArgumentList.Add(a);
        info.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        if (withoutDisplay)
        {
            // The child starts with a copy of this process's environment, so removing the
            // variables here hides the display from the app alone.
            info.Environment.Remove("DISPLAY");
            info.Environment.Remove("WAYLAND_DISPLAY");
        }
        using var p = Process.Start(info)!;
        // Both reads start before the wait: a child that fills a pipe nobody reads would block and
        // never exit.
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(AppRun.Patience))
        {
            // Ends the app's own children too, so that a hung run leaves nothing behind for later
            // tests.
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the app did not stop on a bad command line: " + string.Join(' ', args));
        }
        // Result blocks until each stream is closed, so text still in the pipes at exit is
        // included.
        return (p.ExitCode, output.Result, error.Result);
    }

    /// <summary>
    /// Each row is a command line, split at single spaces, so no value may contain one, and a part
    /// of the message it must cause. A value with two dashes counts as the next switch ("--data
    /// --frames 5"), while "-3" is read as a value and refused for its range.
    /// </summary>
    [Theory]
    [InlineData("--widht 800", "unknown switch '--widht'; did you mean --width?")]
    [InlineData("--hedless", "unknown switch '--hedless'; did you mean --headless?")]
    [InlineData("--frobnicate", "unknown switch '--frobnicate'.")]
    [InlineData("stray", "unexpected argument 'stray'")]
    [InlineData("--data --frames 5", "--data needs a value, and '--frames' is the next switch.")]
    [InlineData("--frames abc", "--frames needs a whole number 0 or more, not 'abc'.")]
    [InlineData("--frames", "'--frames'")]
    [InlineData("--width 0", "--width needs a whole number of pixels from 1 to 16384, not '0'.")]
    [InlineData("--backend-delay soon", "--backend-delay needs a number of seconds (0 or more), not 'soon'.")]
    [InlineData("--walk /missing/waypoints.txt --until-walk-done", "--walk: the waypoint file '/missing/waypoints.txt' does not exist")]
    [InlineData("--until-walk-done", "--until-walk-done waits for a walk: give it --walk PATH.")]
    [InlineData("--walk-speed -3 --walk tour", "--walk-speed needs a number of units a second above 0, not '-3'.")]
    [InlineData("--backend /missing/servers.json", "--backend: the settings file '/missing/servers.json' does not exist")]
    [InlineData("--package /missing/package", "--package: the folder '/missing/package' does not exist.")]
    [InlineData("--sdk-scenario /missing/scenario.json --demo sdk", "--sdk-scenario: the scenario file '/missing/scenario.json' does not exist.")]
    [InlineData("--notch 10,x", "--notch needs insets in pixels")]
    [InlineData("--demo nope", "--demo: unknown demo 'nope'")]
    [InlineData("--window --headless", "--window and --headless conflict")]
    [InlineData("--headless --screenshot shot.png", "--screenshot needs a picture")]
    public void ABadCommandLineSaysWhatIsWrongAndStartsNothing(string line, string expected)
    {
        using var data = new TempFolder();
        // Only the app could create this subfolder, so finding it after the run means that the
        // start went too far.
        var folder = Path.Combine(data.Path, "data");
        // A row that tests --data itself goes in unchanged; any other gets a valid folder in
        // front, so "--frames abc" becomes --data, the folder, --frames, abc.
        string[] args = line.StartsWith("--data", StringComparison.Ordinal) ? line.Split(' ') : ["--data", folder, .. line.Split(' ')];
        var (code, output, error) = Run(args);

        Assert.Equal(2, code);
        Assert.Contains("Quillmoor: ", error, StringComparison.Ordinal);
        Assert.Contains(expected, error, StringComparison.Ordinal);
        Assert.Contains("--help lists every switch", error, StringComparison.Ordinal);
        // The whole complaint belongs on standard error.
        Assert.Equal("", output);
        Assert.False(Directory.Exists(folder), "a bad command line must not create the data folder");
    }

    [Fact]
    public void HelpListsEverySwitchWithWhatItIsFor()
    {
        var (code, output, _) = Run("--help");

        Assert.Equal(0, code);
        // The check goes from this list to the help text only: a switch missing here is not
        // noticed, so add new ones by hand.
        string[] switches =
        [
            "--frames", "--data", "--package", "--scene", "--demo", "--dev", "--stage-log", "--reload-at", "--backend", "--backend-args",
            "--backend-delay", "--auto-press-dialogs", "--until-first-module-frame", "--window", "--offscreen", "--headless", "--width",
            "--height", "--screenshot", "--gl-debug", "--walk", "--walk-speed", "--until-walk-done", "--until-first-world-frame", "--stand",
            "--frame-breakdown", "--no-static-batch", "--no-spot-shadows", "--no-lightmaps", "--no-probes", "--notch", "--sdk-scenario",
        ];
        var lines = output.Split('\n');
        foreach (var name in switches)
        {
            // The space after the name keeps --walk from also matching the line of --walk-speed.
            // Single fails on a missing switch as well as on one listed twice.
            var line = Assert.Single(lines, l => l.TrimStart().StartsWith(name + " ", StringComparison.Ordinal));
            // The name, its value, then a description of a few words.
            Assert.Matches(@"^\s+--[a-z-]+( <[^>]+>)?\s{2,}\S.{10,}", line);
        }
    }

    // A machine without a display still draws, offscreen on its GL, without being asked to.
    [GpuFact]
    public void WithoutADisplayTheGameDrawsOffscreen()
    {
        using var data = new TempFolder();
        // Five frames make the run end by itself, well before Run would time out.
        var (code, output, error) = Run(withoutDisplay: true, "--data", Path.Combine(data.Path, "data"), "--demo", "shapes", "--frames", "5");

        // Compared by hand instead of with Assert.Equal, so that a failure shows what the app
        // printed.
        Assert.True(code == 0, output + error);
        Assert.Contains("Host: Offscreen, ", output, StringComparison.Ordinal);
        Assert.DoesNotContain("no GPU", output, StringComparison.Ordinal);
    }
}
