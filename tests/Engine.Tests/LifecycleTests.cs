/*
 * Fixes the order and timing of behaviour callbacks by recording them. Probe writes each callback
 * to a static journal, and Take hands over the entries since the last call, so a test can act,
 * take and compare. The long test walks one engine from scene load to quit as a table of such
 * steps. The shorter ones cover inactive objects, disabled behaviours, deferred destruction,
 * exceptions and removal during an update, some of them with the small Thrower and Counter
 * behaviours.
 */
using Engine;

namespace Engine.Tests;

[Collection(EngineCollection.Name)]
public sealed class LifecycleTests
{
    private static SceneObject Make(string name, bool persistent = false)
    {
        var obj = new SceneObject(name);
        obj.AddComponent<Probe>();
        if (persistent)
            obj.MarkPersistent();
        return obj;
    }

    private static List<string> Take()
    {
        // Copied before clearing, because the journal is one shared list and clearing it would
        // empty the result as well.
        var copy = Probe.Journal.ToList();
        Probe.Journal.Clear();
        return copy;
    }

    // One journey through the whole life of a scene, step by step: each row is what one action must produce.
    [Fact]
    public void CallbackOrderAcrossCreateFramesSceneLoadQuitAndDestroy()
    {
        using var engine = new TestEngine();
        // The journal is static and may still hold entries from an earlier test.
        Probe.Journal.Clear();
        SceneLoader.RegisterBuiltIn("First", _ =>
        {
            // Created first, yet the first step expects "local" to wake before it; later frames
            // keep that order too.
            Make("keep", persistent: true);
            Make("local");
        });
        SceneLoader.RegisterBuiltIn("Second", _ => Make("other"));
        // The fixed step equals the frame time, so each frame runs exactly one fixed step.
        Time.FixedDeltaTime = 0.1f;

        // Each step starts from the state the previous one left, so rows cannot be moved or
        // dropped alone. For example, "other" is deactivated midway: it then gets no focus, pause
        // or quit callback, and at the end only OnDestroy, since its OnDisable has already run.
        // Activating "keep" while it is active adds nothing.
        var steps = new (string What, Action Act, string[] Expected)[]
        {
            ("first scene: awake and enable inside the load", () => engine.Loop.Start("First"),
                ["local.Awake", "local.OnEnable", "keep.Awake", "keep.OnEnable"]),
            ("frame 1: start before the fixed step and update", () => engine.Frame(),
                ["local.Start", "keep.Start", "local.FixedUpdate", "keep.FixedUpdate", "local.Update", "keep.Update", "local.LateUpdate", "keep.LateUpdate"]),
            ("a component added mid-game wakes at once", () => Make("late"),
                ["late.Awake", "late.OnEnable"]),
            ("frame 2: the newcomer starts first", () => engine.Frame(),
                ["late.Start", "local.FixedUpdate", "keep.FixedUpdate", "late.FixedUpdate", "local.Update", "keep.Update", "late.Update", "local.LateUpdate", "keep.LateUpdate", "late.LateUpdate"]),
            ("single load: scene objects go, the persistent one stays", () => { SceneLoader.LoadScene("Second"); engine.Frame(); },
                ["local.OnDisable", "local.OnDestroy", "late.OnDisable", "late.OnDestroy", "other.Awake", "other.OnEnable",
                 "other.Start", "keep.FixedUpdate", "other.FixedUpdate", "keep.Update", "other.Update", "keep.LateUpdate", "other.LateUpdate"]),
            ("deactivate then reactivate", () => { SceneObject.Find("other")!.SetActive(false); SceneObject.Find("keep")!.SetActive(true); },
                ["other.OnDisable"]),
            ("focus and pause reach enabled behaviours", () => { engine.Loop.SendFocus(false); engine.Loop.SendPause(true); },
                ["keep.Focus(False)", "keep.Pause(True)"]),
            ("quit: quit callbacks first, then every object is destroyed", () => { engine.Loop.RequestQuit(); engine.Frame(); },
                ["keep.FixedUpdate", "keep.Update", "keep.LateUpdate", "keep.Quit", "other.OnDestroy", "keep.OnDisable", "keep.OnDestroy"]),
        };

        foreach (var (what, act, expected) in steps)
        {
            act();
            var got = Take();
            // Order and repeats both count, and the message names the step with the callbacks it
            // really got.
            Assert.True(expected.SequenceEqual(got), $"{what}: got [{string.Join(", ", got)}]");
        }
        Assert.True(engine.Loop.IsFinished);
        Assert.True(Application.IsQuitting);
    }

    [Fact]
    public void AwakeWaitsForAnInactiveObjectAndStartRunsOnce()
    {
        using var engine = new TestEngine();
        engine.Loop.Start();
        Probe.Journal.Clear();
        var obj = new SceneObject("probe");
        // Deactivated before the probe is added; on an active object, Awake and OnEnable would run
        // at once.
        obj.SetActive(false);
        obj.AddComponent<Probe>();
        Assert.Empty(Take());

        obj.SetActive(true);
        Assert.Equal(["probe.Awake", "probe.OnEnable"], Take());
        engine.Frame();
        // Switching off and on brings another OnDisable and OnEnable, but must not bring a second
        // Start in the next frame.
        obj.SetActive(false);
        obj.SetActive(true);
        engine.Frame();
        Assert.Equal(1, Take().Count(e => e == "probe.Start"));
    }

    [Fact]
    public void DisabledBehaviourWakesButIsNotUpdatedAndStartsWhenEnabled()
    {
        using var engine = new TestEngine();
        engine.Loop.Start();
        Probe.Journal.Clear();
        var obj = new SceneObject("probe");
        obj.SetActive(false);
        var p = obj.AddComponent<Probe>();
        // Disabled while its object is still inactive, so activation runs Awake alone and the
        // frame after it adds no Start or Update.
        p.Enabled = false;
        obj.SetActive(true);
        engine.Frame();
        Assert.Equal(["probe.Awake"], Take());

        p.Enabled = true;
        engine.Frame();
        // Distinct keeps the first of each entry: a 0.1 s frame may run several fixed steps,
        // depending on a step length this test does not set.
        Assert.Equal(["probe.OnEnable", "probe.Start", "probe.FixedUpdate", "probe.Update", "probe.LateUpdate"], Take().Distinct().ToList());
    }

    [Fact]
    public void DestroyWaitsForTheEndOfTheFrameAndDestroyedObjectsReadAsAbsent()
    {
        using var engine = new TestEngine();
        engine.Loop.Start();
        var parent = new SceneObject("Parent");
        var child = new SceneObject("Child");
        child.Transform.SetParent(parent.Transform);
        var probe = child.AddComponent<Probe>();

        EngineObject.Destroy(parent);
        // Destroy only schedules the removal: until the frame has run, the object is alive and can
        // be found by path.
        Assert.True(parent.IsAlive());
        Assert.Same(child, SceneObject.Find("Parent/Child"));
        engine.Frame();
        Assert.False(parent.IsAlive());
        // The child and its component were not destroyed by name; they go with the parent.
        Assert.False(child.IsAlive());
        Assert.False(probe.IsAlive());
        Assert.Null(SceneObject.Find("Child"));

        // IsAlive can be called on a null reference and answers false, so callers need no null
        // check first.
        SceneObject? nothing = null;
        Assert.False(nothing.IsAlive());
    }

    [Fact]
    public void ExceptionInACallbackIsLoggedAndTheFrameGoesOn()
    {
        using var engine = new TestEngine();
        engine.Loop.Start();
        // Added before the counter, so the exception comes from an earlier object in the frame. It
        // must cost neither the counter's update in that frame nor the next frame.
        new SceneObject("Bad").AddComponent<Thrower>();
        var good = new SceneObject("Good").AddComponent<Counter>();
        engine.Frame();
        engine.Frame();
        Assert.Equal(2, good.Updates);
        Assert.True(engine.Log.Has(LogType.Exception, "boom"));
    }

    [Fact]
    public void RemovingBehavioursDuringUpdateIsSafe()
    {
        using var engine = new TestEngine();
        engine.Loop.Start();
        var counters = Enumerable.Range(0, 5).Select(i => new SceneObject($"C{i}").AddComponent<Counter>()).ToList();
        // C0 updates first, so its callback disables C1 and destroys C3 before their turn in the
        // same pass.
        counters[0].OnUpdate = () =>
        {
            counters[1].Enabled = false;
            EngineObject.DestroyImmediate(counters[3].SceneObject);
        };
        engine.Frame();
        engine.Frame();
        // C1 and C3 never update, while C0, C2 and C4 update in both frames. If removal shifted
        // the list under the loop, C2 or C4 would be skipped or run twice.
        Assert.Equal([2, 0, 2, 0, 2], counters.Select(c => c.Updates));
    }

    private sealed class Thrower : Behaviour
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }

    public sealed class Counter : Behaviour
    {
        public int Updates;
        public Action? OnUpdate;

        protected override void Update()
        {
            // Counted before the callback runs, so whatever the callback removes or throws, this
            // update is already included.
            Updates++;
            OnUpdate?.Invoke();
        }
    }
}
