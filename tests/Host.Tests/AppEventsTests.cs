/*
 * Feeds SDL events to the host loop frame by frame and checks which callbacks a behaviour
 * receives, and in what order. AppProbe writes the name of each callback it gets to a journal list
 * that the test supplies and compares after a frame. FocusPauseQuit runs one script of events for
 * both the headless and the offscreen host, so the two must behave alike; a separate test covers
 * SDL's quit event.
 */
using Engine;
using Engine.Host;
using SDL;

namespace Host.Tests;

/// <summary>Window and app events from SDL reach behaviours as focus, pause and quit callbacks.</summary>
[Collection(HostCollection.Name)]
public sealed class AppEventsTests
{
    [Fact]
    public void Headless_injected_events_drive_focus_pause_and_quit() => FocusPauseQuit(HostMode.Headless);

    [SkippableGpuFact]
    [Trait("Category", "Gpu")]
    public void Offscreen_events_pushed_through_sdl_drive_focus_pause_and_quit() => FocusPauseQuit(HostMode.Offscreen);

    private static void FocusPauseQuit(HostMode mode)
    {
        using var f = new HostFixture(mode);
        var journal = new List<string>();
        // The journal is swapped in before the first frame, so Start and what follows land in the
        // test's list.
        new SceneObject("probe").AddComponent<AppProbe>().Journal = journal;
        f.Frame();
        // Drops Start and whatever else the first frame recorded, leaving the steps with only
        // their own callbacks.
        journal.Clear();

        // The steps share one host and their order matters: the repeated focus loss gives nothing
        // only because focus is already lost, and the close request must come last because it ends
        // the loop.
        var steps = new (string What, SDL_Event[] Events, string[] Expected)[]
        {
            ("focus lost", [Sdl.Window(SDL_EventType.SDL_EVENT_WINDOW_FOCUS_LOST)], ["Focus(False)"]),
            ("focus lost again is no change", [Sdl.Window(SDL_EventType.SDL_EVENT_WINDOW_FOCUS_LOST)], []),
            ("focus back", [Sdl.Window(SDL_EventType.SDL_EVENT_WINDOW_FOCUS_GAINED)], ["Focus(True)"]),
            ("minimised", [Sdl.Window(SDL_EventType.SDL_EVENT_WINDOW_MINIMIZED)], ["Pause(True)"]),
            ("restored", [Sdl.Window(SDL_EventType.SDL_EVENT_WINDOW_RESTORED)], ["Pause(False)"]),
            ("to the background", [Sdl.Of(SDL_EventType.SDL_EVENT_DID_ENTER_BACKGROUND)], ["Pause(True)"]),
            ("back to the foreground", [Sdl.Of(SDL_EventType.SDL_EVENT_DID_ENTER_FOREGROUND)], ["Pause(False)"]),
            ("window closed: quit callbacks, then destroy", [Sdl.Window(SDL_EventType.SDL_EVENT_WINDOW_CLOSE_REQUESTED)], ["Quit", "OnDisable", "OnDestroy"]),
        };
        foreach (var (what, events, expected) in steps)
        {
            f.Frame(events);
            // Update is filtered out as it comes with ordinary frames and says nothing about the
            // events.
            var got = journal.Where(j => j != "Update").ToList();
            Assert.True(expected.SequenceEqual(got), $"{what}: expected [{string.Join(", ", expected)}], got [{string.Join(", ", got)}]");
            journal.Clear();
        }
        Assert.True(f.Loop.IsFinished);
        // The loop shut the host down after the destroys.
        Assert.Null(f.Host.Context);
    }

    [Fact]
    public void Sdl_quit_event_ends_the_loop_at_the_end_of_that_frame()
    {
        using var f = new HostFixture(HostMode.Headless);
        var journal = new List<string>();
        new SceneObject("probe").AddComponent<AppProbe>().Journal = journal;
        // The event arrives in the very first frame. Start and Update still run before the quit
        // and destroy callbacks, and Frame returns false to say that the loop is over.
        Assert.False(f.Frame(Sdl.Of(SDL_EventType.SDL_EVENT_QUIT)));
        Assert.Equal(["Start", "Update", "Quit", "OnDisable", "OnDestroy"], journal);
    }

    private sealed class AppProbe : Behaviour
    {
        /// <summary>
        /// Starts as an own list, so a callback before the test assigns its journal would not hit
        /// null.
        /// </summary>
        public List<string> Journal = new();

        protected override void Start() => Journal.Add("Start");
        protected override void Update() => Journal.Add("Update");
        protected override void OnApplicationFocus(bool hasFocus) => Journal.Add($"Focus({hasFocus})");
        protected override void OnApplicationPause(bool paused) => Journal.Add($"Pause({paused})");
        protected override void OnApplicationQuit() => Journal.Add("Quit");
        protected override void OnDisable() => Journal.Add("OnDisable");
        protected override void OnDestroy() => Journal.Add("OnDestroy");
    }
}
