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

    // A house of the generated village south of the start (House_C, its door toward the square): its collider's
    // centre on the ground, its yaw and its size across (x) and deep (z). The walk ends 8 units off its +x end wall,
    // so that W, in the start's direction, goes into that wall nearly square on.
    private static readonly Vector2 HouseCentre = new(896.83154f, 627.12463f);
    private const float HouseYaw = -126f;
    private static readonly Vector2 HouseSize = new(6.8f, 5.9f);
    private const string ToTheEndWall = "884,662;884,645;889.8,636.1";
    private const float PlayerRadius = 0.3f;

    [WindowFact]
    public void W_held_toward_a_house_stops_the_player_at_its_wall_the_picture_shows_the_wall_and_confirm_quits_with_exit_code_0()
    {
        using var folder = new TempFolder();
        using var display = VirtualDisplay.Start(Width, Height);
        var environment = new Dictionary<string, string> { ["DISPLAY"] = display.Name, ["QUILLMOOR_POSITION_LOG"] = "1" };
        List<string> switches = ["--window", "--width", Width.ToString(CultureInfo.InvariantCulture), "--height", Height.ToString(CultureInfo.InvariantCulture),
            "--walk", ToTheEndWall, "--walk-speed", "10"];
        using var run = AppRun.Start(Path.Combine(folder.Path, "data"), switches, Backends.AnyPorts, [], environment);
        run.WaitFor(WorldTests.WalkDoneLine);
        var window = display.Do("search", "--sync", "--pid", run.ProcessId.ToString(CultureInfo.InvariantCulture)).Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
        display.Do("windowfocus", "--sync", window);
        var start = Positions(run.Lines)[^1];
        Assert.True(OutsideBy(start) > 5, $"the walk ended at {start}, not in front of the house");

        // W held: the player walks to the wall and stays there, however long the key is held.
        var before = Positions(run.Lines).Count;
        display.Do("keydown", "w");
        run.WaitUntil(lines => Stalled(Positions(lines).Skip(before).ToList()), "the player stopping while W is held");
        // F12 writes the next frame to Screenshots/ in the data folder.
        var shots = Path.Combine(folder.Path, "data", "Screenshots");
        display.Do("key", "F12");
        run.WaitUntil(_ => Directory.Exists(shots) && Directory.GetFiles(shots, "*.png").Length > 0, "the F12 screenshot");
        var seen = run.Count(PositionLine);
        run.WaitFor(PositionLine, seen + 10);
        display.Do("keyup", "w");
        var held = Positions(run.Lines).Skip(before).ToList();
        foreach (var p in held)
            Assert.True(OutsideBy(p) >= PlayerRadius - 0.05f, $"the player at {p} is inside the house's collider");
        Assert.InRange(OutsideBy(held[^1]), PlayerRadius - 0.05f, PlayerRadius + 0.5f);

        // The camera behind the player looks at the wall: the player's red coat (dark in the house's shadow) in the
        // middle, the wall above it, neither sky nor grass (a player inside the wall would be hidden by it).
        var shot = Directory.GetFiles(shots, "*.png")[0];
        var picture = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(shot), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        Assert.True(Any(picture, 0.45, 0.4, 0.55, 0.6, c => c.R > 30 && c.R > 2 * c.G && c.R > 2 * c.B), "no red coat in the middle of " + shot);
        var wall = Mean(picture, 0.42, 0.12, 0.58, 0.25);
        Assert.False(wall.B > wall.R + 20 || wall.G > wall.R + 20, $"above the player is not the wall but {wall} in {shot}");

        // Escape, a few frames for the dialog to be up, and its confirm quits.
        display.Do("key", "Escape");
        run.WaitFor(PositionLine, run.Count(PositionLine) + 3);
        display.Do("mousemove", Confirm.X.ToString(CultureInfo.InvariantCulture), Confirm.Y.ToString(CultureInfo.InvariantCulture), "click", "1");
        Assert.True(run.WaitForExit() == 0, run.Tail());
        Assert.Equal(1, run.Count(AppRun.QuitGameLine));
    }

    // How far a point of the ground lies outside the house's collider (negative inside).
    private static float OutsideBy(Vector3 p)
    {
        var yaw = HouseYaw * MathF.PI / 180;
        var d = Flat(p) - HouseCentre;
        // The collider's local axes: x is (cos, -sin), z is (sin, cos) of the yaw.
        var local = new Vector2(d.X * MathF.Cos(yaw) - d.Y * MathF.Sin(yaw), d.X * MathF.Sin(yaw) + d.Y * MathF.Cos(yaw));
        var q = Vector2.Abs(local) - HouseSize / 2;
        return q.X > 0 || q.Y > 0 ? Vector2.Max(q, Vector2.Zero).Length() : MathF.Max(q.X, q.Y);
    }

    // Some steps taken toward the wall, then six frames no nearer to it (a walk a few degrees off square slides
    // slowly along the wall: that is no step toward it).
    private static bool Stalled(List<Vector3> held) =>
        held.Count > 8 && OutsideBy(held[0]) - OutsideBy(held[^1]) > 2
        && held.TakeLast(6).All(p => MathF.Abs(OutsideBy(p) - OutsideBy(held[^1])) < 0.05f);

    private static bool Any(StbImageSharp.ImageResult image, double x0, double y0, double x1, double y1, Func<(int R, int G, int B), bool> test)
    {
        for (var y = (int)(y0 * image.Height); y < (int)(y1 * image.Height); y++)
        {
            for (var x = (int)(x0 * image.Width); x < (int)(x1 * image.Width); x++)
            {
                var i = (y * image.Width + x) * 4;
                if (test((image.Data[i], image.Data[i + 1], image.Data[i + 2])))
                    return true;
            }
        }
        return false;
    }

    private static (int R, int G, int B) Mean(StbImageSharp.ImageResult image, double x0, double y0, double x1, double y1)
    {
        long r = 0, g = 0, b = 0, n = 0;
        for (var y = (int)(y0 * image.Height); y < (int)(y1 * image.Height); y++)
        {
            for (var x = (int)(x0 * image.Width); x < (int)(x1 * image.Width); x++)
            {
                var i = (y * image.Width + x) * 4;
                (r, g, b, n) = (r + image.Data[i], g + image.Data[i + 1], b + image.Data[i + 2], n + 1);
            }
        }
        return ((int)(r / n), (int)(g / n), (int)(b / n));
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
