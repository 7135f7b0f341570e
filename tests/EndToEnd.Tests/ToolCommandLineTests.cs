/*
 * Starts each built tool as a separate dotnet process and judges it only by its exit code,
 * standard output and standard error. Every test goes through Run, which finds the tool's dll
 * under the repository, passes it the words of one line and returns all three results. A bad line
 * must end with code 2 and its message on standard error; help and a good publish must end with 0.
 * Run builds nothing, so the tools must already be built in the same configuration as the tests.
 */
using System.Diagnostics;

namespace EndToEnd.Tests;

/// <summary>
/// The tools' command lines, run as the programs they are: --help describes every switch, and a bad line is refused
/// with what is wrong (the nearest switch, the switch whose value is bad, the file that is missing) before anything runs.
/// </summary>
public sealed class ToolCommandLineTests
{
    /// <summary>
    /// The line is cut at spaces with no regard for quotes, so no single argument, a path included,
    /// may contain a space.
    /// </summary>
    private static (int Code, string Out, string Err) Run(string tool, string line)
    {
        // The tests run from a folder such as bin/Debug/net10.0, whose parent's name, here Debug,
        // picks the tool's build of the same configuration.
        var configuration = new DirectoryInfo(AppContext.BaseDirectory).Parent!.Name;
        var dll = Path.Combine(AppPaths.Repository, "tools", tool, "bin", configuration, "net10.0", tool + ".dll");
        Assert.True(File.Exists(dll), "not built: " + dll);
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add(dll);
        foreach (var a in line.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            info.ArgumentList.Add(a);
        info.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        using var p = Process.Start(info)!;
        // Both streams are read while the tool runs: if one were left unread, a tool that filled
        // its pipe would block on writing and never exit.
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(AppRun.Patience))
        {
            // Killing the whole tree also ends processes the tool started, which would otherwise
            // outlive the test.
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{tool} did not stop on: {line}");
        }
        // Result waits for each stream to reach its end, so text written just before the exit is
        // not lost.
        return (p.ExitCode, output.Result, error.Result);
    }

    /// <summary>
    /// Each row holds the tool, its line and a text that standard error must contain. The match is
    /// ordinal, so a change of quotes or wording in a tool's message has to be made here too. The
    /// /missing paths must not exist on the machine.
    /// </summary>
    [Theory]
    [InlineData("ContentBuilder", "--contnet content", "ContentBuilder: unknown switch '--contnet'; did you mean --content?")]
    [InlineData("ContentBuilder", "--content /missing/content --out /tmp/x", "ContentBuilder: --content: the folder '/missing/content' does not exist.")]
    [InlineData("ContentBuilder", "--quiet", "ContentBuilder: a build needs --content DIR and --out DIR")]
    [InlineData("ContentBuilder", "publish --chanel beta --out /tmp/x", "ContentBuilder publish: unknown switch '--chanel'; did you mean --channel?")]
    [InlineData("ContentBuilder", "publish --out /tmp/x --patch-size big", "ContentBuilder publish: --patch-size needs a whole number from 0 to 2147483647, not 'big'.")]
    [InlineData("ContentBuilder", "publish --out /tmp/x --bundles /missing/bundles", "ContentBuilder publish: --bundles: the folder '/missing/bundles' does not exist.")]
    [InlineData("ContentBuilder", "publish --out /tmp/x --app-version 1", "ContentBuilder publish: --app-version takes MAJOR.MINOR, each of one to four digits, not '1'.")]
    [InlineData("ContentBuilder", "publish --quiet", "ContentBuilder publish: Option '--out' is required.")]
    [InlineData("GateProbe", "--gaet tcp://127.0.0.1:1", "GateProbe: unknown switch '--gaet'; did you mean --gate?")]
    [InlineData("GateProbe", "--seconds soon", "GateProbe: --seconds needs a number from 0 to 86400, not 'soon'.")]
    [InlineData("UpdaterProbe", "--mode fast", "UpdaterProbe: --mode needs one of mt, st, not 'fast'.")]
    [InlineData("UpdaterProbe", "--fault flaky", "UpdaterProbe: --fault needs one of cdn-404, ignore-ranges, truncate, wrong-bytes, slow, not 'flaky'.")]
    [InlineData("UpdaterProbe", "--published /missing/published", "UpdaterProbe: --published: the folder '/missing/published' does not exist.")]
    [InlineData("UpdaterProbe", "--runs 0", "UpdaterProbe: --runs needs a whole number from 1 to 1000, not '0'.")]
    [InlineData("CorvidSample", "--lockstep --slot 9", "CorvidSample: --slot needs a whole number from 0 to 7, not '9'.")]
    [InlineData("CorvidSample", "--local --secnds 3", "CorvidSample: unknown switch '--secnds'; did you mean --seconds?")]
    [InlineData("CorvidSample", "--local --seconds -1", "CorvidSample: --seconds needs a number from 0 to 86400, not '-1'.")]
    [InlineData("DevServer", "--gate-prot 0", "DevServer: unknown switch '--gate-prot'; did you mean --gate-port?")]
    [InlineData("DevServer", "--port abc", "--port takes a whole number from 0 to 65535, not \"abc\".")]
    [InlineData("DevServer", "--files /missing/cdn --port 0", "--files names no folder: \"/missing/cdn\".")]
    public void A_bad_command_line_is_refused_with_what_is_wrong(string tool, string line, string expected)
    {
        var (code, output, error) = Run(tool, line);

        Assert.Equal(2, code);
        Assert.Contains(expected, error, StringComparison.Ordinal);
        // Nothing may reach standard output, so a script reading it never takes a refusal for a
        // result.
        Assert.Equal("", output);
    }

    // The values reach the step: the channel lands in what is published, and only --quiet keeps the summary back.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_good_publish_line_publishes_with_its_values(bool quiet)
    {
        using var folder = new TempFolder();
        var (code, output, error) = Run("ContentBuilder", $"publish --out {folder.Path} --channel beta --patch-size 1000" + (quiet ? " --quiet" : ""));

        // Passing standard error as the message makes a failed publish show its reason, which
        // comparing the codes alone would not.
        Assert.True(code == 0, error);
        Assert.Contains("\"channel\": \"beta\"", File.ReadAllText(Path.Combine(folder.Path, "cdn", "versions.json")), StringComparison.Ordinal);
        if (quiet)
            Assert.Equal("", output);
        else
            Assert.Contains("published to ", output, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("ContentBuilder", "--help")]
    [InlineData("ContentBuilder", "publish --help")]
    [InlineData("GateProbe", "--help")]
    [InlineData("UpdaterProbe", "--help")]
    [InlineData("CorvidSample", "--help")]
    [InlineData("DevServer", "--help")]
    public void Help_describes_every_switch(string tool, string line)
    {
        var (code, output, _) = Run(tool, line);

        Assert.Equal(0, code);
        // Keeps the lines after the "Options:" heading that start with exactly two spaces and
        // "--". Usage text, wrapped descriptions indented further and entries that start with a
        // short alias such as "-h" drop out.
        var options = output.Split('\n').SkipWhile(l => !l.StartsWith("Options:", StringComparison.Ordinal)).Skip(1)
            .Where(l => l.StartsWith("  --", StringComparison.Ordinal)).ToList();
        // Without this minimum, a changed help layout would leave the list empty and the loop
        // below would pass having checked nothing.
        Assert.True(options.Count >= 3, output);
        // The name, its value, then a description of a few words.
        foreach (var option in options)
            Assert.Matches(@"^  --\S+( <[^>]+>)?( \(REQUIRED\))?\s{2,}\S.{8,}", option);
    }
}
