/*
 * Feeds argument lists to the server's switch table and compares the exit code and the texts
 * written, without starting a server. The first two tests go through Run, which captures both
 * output streams in memory. The others call the usage text reader and the backend's own parser
 * directly, since these report through a return value and an exception.
 */
using DevServer.Hosting;
using Quillmoor.Tools;

namespace DevServer.Tests;

/// <summary>The tools' command line, as the DevServer has it: help for every switch, and errors that say what is wrong.</summary>
public sealed class CommandLineTests
{
    /// <summary>
    /// A null code means that the arguments are accepted and the program may go on; 0 means that
    /// help was printed, and 2 that the line was refused.
    /// </summary>
    private static (int? Code, string Out, string Err) Run(ToolCommandLine line, params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = line.Parse(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    [Theory]
    [InlineData("--gate-prot 0", "DevServer: unknown switch '--gate-prot'; did you mean --gate-port?")]
    [InlineData("--refuse-auht", "did you mean --refuse-auth?")]
    [InlineData("--frobnicate", "DevServer: unknown switch '--frobnicate'.")]
    [InlineData("7001", "DevServer: unexpected argument '7001'")]
    [InlineData("--port", "'--port'")]
    [InlineData("--files --port 0", "--files needs a value, and '--port' is the next switch.")]
    public void ABadCommandLineIsRefusedWithWhatIsWrong(string args, string expected)
    {
        // Splitting at spaces turns a row into separate arguments, so no argument in the data may
        // itself contain a space.
        var (code, output, error) = Run(DevServer.Program.Switches(), args.Split(' '));

        Assert.Equal(2, code);
        Assert.Contains(expected, error, StringComparison.Ordinal);
        Assert.Contains("DevServer --help lists every switch.", error, StringComparison.Ordinal);
        // Errors go to the error stream alone, so output that is piped elsewhere stays empty.
        Assert.Equal("", output);
    }

    [Fact]
    public void AGoodCommandLineRunsAndHelpDescribesEverySwitch()
    {
        Assert.Null(Run(DevServer.Program.Switches(), "--gate-port", "0", "--http-port", "0", "--gate-maintenance").Code);

        var (code, output, _) = Run(DevServer.Program.Switches(), "--help");

        Assert.Equal(0, code);
        var lines = output.Split('\n');
        // Takes the names from the switch tables themselves, so a switch added there without help
        // text fails this test.
        foreach (var name in DevServer.Program.s_flags.Concat(DevServer.Program.s_valued).Where(n => n != "help"))
        {
            // The space after the name keeps a switch from matching a longer one that begins with
            // the same letters.
            var line = Assert.Single(lines, l => l.StartsWith("  --" + name + " ", StringComparison.Ordinal));
            // Demands an optional value name in angle brackets, a gap of at least two spaces and a
            // description of nine characters or more.
            Assert.Matches(@"^  --[a-z0-9-]+( <[^>]+>)?\s{2,}\S.{8,}", line);
        }
    }

    [Fact]
    public void UsageTextsGiveEachSwitchItsDescriptionAndValueName()
    {
        var found = ToolCommandLine.DescriptionsIn("""
            Title line, not a switch.
              --port N              TCP port (default 7001)
              --cdn, --oss          file-server roots
              --reconnect-window MS keep a host this long
              --player ID --token T player id and token
              --replay              record the session,
                                    then replay it
              --port --replay       as above
            """);

        // The last usage line names --port and --replay again with "as above"; the first
        // description found must win over it.
        Assert.Equal(("TCP port (default 7001)", "N"), found["--port"]);
        Assert.Equal(("file-server roots", null), found["--oss"]);
        Assert.Equal(("file-server roots", null), found["--cdn"]);
        Assert.Equal(("keep a host this long", "MS"), found["--reconnect-window"]);
        // Switches on one line share the description but keep their own value names, here T for
        // --token and ID for --player.
        Assert.Equal(("player id and token", "T"), found["--token"]);
        Assert.Equal(("player id and token", "ID"), found["--player"]);
        // The continuation line has no switch of its own, so it is joined to the description
        // before it with one space.
        Assert.Equal(("record the session, then replay it", null), found["--replay"]);
    }

    // The embedded backend takes the game's --backend-args through this parser.
    [Fact]
    public void TheBackendsOwnParserSuggestsTheNearestSwitch()
    {
        // The known names are passed without dashes, but the message shows them with dashes. This
        // parser throws where the tools' parser returns a code.
        var e = Assert.Throws<FormatException>(() => CommandLine.Parse(["--gate-maintainance"], new HashSet<string> { "gate-maintenance" }, new HashSet<string> { "port" }));
        Assert.Equal("Unknown switch --gate-maintainance; did you mean --gate-maintenance?", e.Message);
    }
}
