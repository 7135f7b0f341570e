using System.Globalization;
using System.Numerics;

namespace EndToEnd.Tests;

/// <summary>
/// The game in a real window on a virtual X server, played through xdotool: W walks the player toward the square,
/// Escape opens the exit dialog, its cancel closes it and its confirm quits with exit code 0.
/// </summary>
[Collection(EndToEndCollection.Name)]
public sealed class WindowQuitTests
{
    private const int Width = 1280;
    private const int Height = 720;
    private const string PositionLine = "Client.World: player at ";

    // The generated world's village square.
    private static readonly Vector2 SquareCentre = new(921.6f, 645.12f);

    // The exit dialog's buttons on a 1280 x 720 window: the template's 1920 x 1080 layout scaled by 2/3, the
    // confirm button right of the centre and the cancel button left of it, 140 reference pixels below it.
    private static readonly (int X, int Y) Confirm = (Width / 2 + 120, Height / 2 + 93);
    private static readonly (int X, int Y) Cancel = (Width / 2 - 120, Height / 2 + 93);

    [WindowFact]
    public void W_walks_toward_the_square_and_Escape_opens_the_exit_dialog_whose_confirm_quits_with_exit_code_0()
    {
        using var folder = new TempFolder();
        using var display = VirtualDisplay.Start(Width, Height);
        var environment = new Dictionary<string, string> { ["DISPLAY"] = display.Name, ["QUILLMOOR_POSITION_LOG"] = "1" };
        List<string> switches = ["--window", "--width", Width.ToString(CultureInfo.InvariantCulture), "--height", Height.ToString(CultureInfo.InvariantCulture)];
        using var run = AppRun.Start(Path.Combine(folder.Path, "data"), switches, Backends.AnyPorts, [], environment);
        run.WaitFor(WorldTests.FirstWorldFrameLine);
        run.WaitFor(PositionLine);
        var window = display.Do("search", "--sync", "--pid", run.ProcessId.ToString(CultureInfo.InvariantCulture)).Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
        display.Do("windowfocus", "--sync", window);

        // W held walks the player toward the square it faces.
        var start = Positions(run.Lines)[^1];
        var forward = Vector2.Normalize(SquareCentre - Flat(start));
        display.Do("keydown", "w");
        run.WaitUntil(lines => Vector2.Dot(Flat(Positions(lines)[^1]) - Flat(start), forward) > 3, "the player walking 3 units toward the square on W");
        display.Do("keyup", "w");

        // Escape opens the dialog; cancel closes it and the game goes on.
        display.Do("key", "Escape");
        display.Do("mousemove", Cancel.X.ToString(CultureInfo.InvariantCulture), Cancel.Y.ToString(CultureInfo.InvariantCulture), "click", "1");
        var seen = run.Count(PositionLine);
        run.WaitFor(PositionLine, seen + 3);
        Assert.False(run.HasExited, "cancel quit the game:\n" + run.Tail());

        // Escape again, and confirm quits.
        display.Do("key", "Escape");
        display.Do("mousemove", Confirm.X.ToString(CultureInfo.InvariantCulture), Confirm.Y.ToString(CultureInfo.InvariantCulture), "click", "1");
        Assert.True(run.WaitForExit() == 0, run.Tail());
        Assert.Equal(1, run.Count(AppRun.QuitGameLine));
    }

    private static List<Vector3> Positions(List<string> lines)
    {
        var list = new List<Vector3>();
        foreach (var line in lines)
        {
            var at = line.IndexOf(PositionLine, StringComparison.Ordinal);
            if (at < 0)
                continue;
            var p = line[(at + PositionLine.Length)..].Split(' ');
            list.Add(new Vector3(F(p[0]), F(p[1]), F(p[2])));
        }
        return list;
    }

    private static float F(string s) => float.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture);

    private static Vector2 Flat(Vector3 p) => new(p.X, p.Z);
}
