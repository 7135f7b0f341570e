using System.Numerics;
using Engine;

namespace UI.Tests;

/// <summary>Mouse gestures as injected SDL events, at screen points (pixels from the lower left).</summary>
public static class Pointer
{
    private static (float X, float Y) Window(Vector2 p) => (p.X, Screen.Height - p.Y);

    public static void MoveTo(UiWorld world, Vector2 p)
    {
        var (x, y) = Window(p);
        world.Frame(Sdl.Motion(x, y));
    }

    /// <summary>Move there, press, release: three frames.</summary>
    public static void Click(UiWorld world, Vector2 p)
    {
        var (x, y) = Window(p);
        world.Frame(Sdl.Motion(x, y));
        world.Frame(Sdl.Button(true, x, y));
        world.Frame(Sdl.Button(false, x, y));
    }

    /// <summary>Press at <paramref name="from"/>, move in <paramref name="steps"/> frames to <paramref name="to"/>, release there.</summary>
    public static void Drag(UiWorld world, Vector2 from, Vector2 to, int steps = 4)
    {
        var (x, y) = Window(from);
        world.Frame(Sdl.Motion(x, y));
        world.Frame(Sdl.Button(true, x, y));
        for (var i = 1; i <= steps; i++)
        {
            var (mx, my) = Window(Vector2.Lerp(from, to, i / (float)steps));
            world.Frame(Sdl.Motion(mx, my));
        }
        var (ux, uy) = Window(to);
        world.Frame(Sdl.Button(false, ux, uy));
    }
}
