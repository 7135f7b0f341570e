/*
 * Measures the per-frame cost report with parts whose allocations are known: a behaviour that
 * allocates 100,000 bytes per update and a routine that allocates 50,000 per step. FrameCosts is
 * static, so the first test switches it on, reads the report as text and switches it off again,
 * and the second relies on it being off.
 */
using System.Collections;
using System.Text.RegularExpressions;
using Engine;

namespace Engine.Tests;

[Collection(EngineCollection.Name)]
public sealed class FrameCostsTests
{
    private sealed class Allocator : Behaviour
    {
        /// <summary>
        /// Storing the array in a static field makes it escape the method, so the allocation cannot
        /// be optimised away.
        /// </summary>
        public static object? Kept;

        protected override void Update() => Kept = new byte[100_000];
    }

    private sealed class Host : Behaviour
    {
        public IEnumerator Decode()
        {
            while (true)
            {
                Allocator.Kept = new byte[50_000];
                yield return null;
            }
        }
    }

    [Fact]
    public void Costs_name_each_behaviours_update_and_each_routine_by_its_method_with_their_bytes_and_are_forgotten_once_taken()
    {
        using var engine = new TestEngine();
        engine.Loop.Start();
        var go = new SceneObject("Costs");
        go.AddComponent<Allocator>();
        var host = go.AddComponent<Host>();
        FrameCosts.Enabled = true;
        try
        {
            engine.Frame();
            host.StartRoutine(host.Decode());
            // Taking the report drops what the first frame and the start of the routine cost, so
            // the next two frames are counted from zero.
            FrameCosts.TakeTop(10);
            engine.Frame();
            engine.Frame();
            var top = FrameCosts.TakeTop(10);

            // Two frames summed: each part's bytes at least what it allocated, with some room for the arrays' headers.
            Assert.True(Bytes(top, "Allocator") is >= 200_000 and < 201_000, top);
            Assert.True(Bytes(top, "routine Host.Decode") is >= 100_000 and < 101_000, top);
            Assert.Equal("none", FrameCosts.TakeTop(10));
        }
        finally
        {
            // Runs even when an assertion fails, so later tests do not inherit the counting or its
            // totals.
            FrameCosts.Enabled = false;
            FrameCosts.Clear();
        }
    }

    [Fact]
    public void Nothing_is_counted_while_off()
    {
        using var engine = new TestEngine();
        engine.Loop.Start();
        new SceneObject("Costs").AddComponent<Allocator>();
        engine.Frame();
        Assert.Equal("none", FrameCosts.TakeTop(10));
    }

    private static long Bytes(string top, string name)
    {
        // Matches the name at the start or after a comma, so a longer name ending in it is not
        // taken. "Allocator 0.1 ms 200048 B" gives 200048; no match gives -1, which fails the
        // range checks.
        var m = Regex.Match(top, "(?:^|, )" + Regex.Escape(name) + @" [0-9.]+ ms (\d+) B");
        return m.Success ? long.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) : -1;
    }
}
