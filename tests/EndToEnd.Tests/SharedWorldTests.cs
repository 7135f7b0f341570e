using System.Globalization;
using System.Text.RegularExpressions;

namespace EndToEnd.Tests;

/// <summary>Two players in one town: a second app started against the first one's backend watches the first player walk.</summary>
[Collection(EndToEndCollection.Name)]
public sealed partial class SharedWorldTests
{
    [GeneratedRegex(@"SharedWorld: joined the town on 127\.0\.0\.1:\d+ as host (\d+)")]
    private static partial Regex Joined();

    [GeneratedRegex(@"SharedWorld: player (\d+) in sight at the end, moved (\d+) times")]
    private static partial Regex SeenAtEnd();

    // Back and forth a few metres from where a new player starts, so the second one keeps it in sight.
    private const string ToAndFro = "884,680;896,690;884,690;896,680;884,680;896,690;884,690;896,680;884,680;896,690;884,690;896,680";

    [Fact]
    public void A_second_client_on_the_same_backend_sees_the_first_player_walk_and_the_townsfolk()
    {
        using var folder = new TempFolder();
        var ports = Backends.FreePorts();
        int Port(string name) => int.Parse(Regex.Match(ports, "--" + name + @" (\d+)").Groups[1].Value, CultureInfo.InvariantCulture);

        // The first app hosts the backend and walks its player to and fro near the start.
        using var first = AppRun.Start(Path.Combine(folder.Path, "first"), ["--headless", "--frames", "100000", "--walk", ToAndFro], ports, []);
        first.WaitUntil(lines => lines.Any(l => Joined().IsMatch(l)), "the first player joined the town");
        var walker = Joined().Match(first.Lines.First(l => Joined().IsMatch(l))).Groups[1].Value;

        // The second names the first one's servers in a backend settings file, and stands still where it starts.
        var settings = Path.Combine(folder.Path, "backend.json");
        File.WriteAllText(settings, string.Format(CultureInfo.InvariantCulture,
            """{{ "login": "http://127.0.0.1:{0}/login", "cdn": "http://127.0.0.1:{1}/cdn", "oss": "http://127.0.0.1:{1}/oss", "game": "127.0.0.1:{2}" }}""",
            Port("http-port"), Port("files-port"), Port("port")));
        using var second = AppRun.Start(Path.Combine(folder.Path, "second"), ["--headless", "--frames", "1500", "--backend", settings], "", []);
        Assert.Equal(0, second.WaitForExit());
        var lines = second.Lines;

        Assert.Contains(lines, l => Joined().IsMatch(l) && Joined().Match(l).Groups[1].Value != walker);
        Assert.Contains("SharedWorld: player " + walker + " came into sight", lines);
        var end = lines.Select(l => SeenAtEnd().Match(l)).Single(m => m.Success && m.Groups[1].Value == walker);
        Assert.True(int.Parse(end.Groups[2].Value, CultureInfo.InvariantCulture) > 20, "the walking player should have moved in sight: " + end.Value);
        // The townsfolk near the start walk by as well.
        Assert.Contains(lines, l => l.StartsWith("SharedWorld: townsfolk ", StringComparison.Ordinal) && l.EndsWith(" came into sight", StringComparison.Ordinal));
        Assert.Contains("SharedWorld: left the town (1 moves sent)", lines);
    }
}
