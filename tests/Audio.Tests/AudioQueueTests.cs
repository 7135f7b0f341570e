/*
 * Drives WwiseAudioManager, its bank loading and its queue of play requests, frame by frame on a
 * test clock. Each test opens an AudioWorld, which resets the static managers, and all but the
 * last put a FakeMiddleware into the one manager instance. A request then goes from PlaySource to
 * a LoadBankAsync call that the fake keeps pending, fake.Complete delivers the answer, and w.Frame
 * lets the queue post events or drop requests. Tests read the outcome from the fake's Calls and
 * Posts, the request callbacks, LoadBankDics and the log. The last test runs the real SoundEngine
 * instead.
 */
using AudioMiddleware;
using com.quillmoor.wwise;
using Engine;
using Engine.UI;

namespace Audio.Tests;

[Collection(DeviceCollection.Name)]
public sealed class AudioQueueTests
{
    [Fact]
    public void Two_requests_for_an_unloaded_bank_load_it_once_and_play_in_request_order()
    {
        using var w = new AudioWorld();
        var (m, fake) = w.FakeManager();
        var effect = m.Get2DSource(AudioTrack.Effect);
        var results = new List<string>();
        m.PlaySource(effect, "first", "all.bnk", null, null, ok => results.Add("first " + ok));
        m.PlaySource(effect, "second", "all.bnk", null, null, ok => results.Add("second " + ok));
        // The second request joins the load already pending for the bank, so the middleware is
        // asked once although two requests need it.
        Assert.Equal(1, fake.LoadsOf("all.bnk"));

        w.Frame();
        Assert.Empty(fake.Posts);
        fake.Complete("all.bnk");
        // The result is recorded inside the load's callback, before any frame runs; the events
        // themselves are posted only by the next frame.
        Assert.True(m.LoadBankDics["all.bnk"]);
        w.Frame();
        Assert.Equal(["first@Effect", "second@Effect"], fake.Posts);
        Assert.Equal(["first True", "second True"], results);
        // The fake returns the running count of posts as the playing id, so the source holds 2,
        // the id of its latest post.
        Assert.Equal(2u, effect!.PlayingId);

        // Loaded now: the next request plays on the next frame without asking the middleware.
        m.PlaySource(effect, "third", "all.bnk", null, null, null);
        w.Frame();
        Assert.Equal(1, fake.LoadsOf("all.bnk"));
        Assert.Equal("third@Effect", fake.Posts[^1]);
    }

    [Fact]
    public void A_failed_bank_drops_its_request_with_false_and_does_not_hold_up_the_next()
    {
        using var w = new AudioWorld();
        var (m, fake) = w.FakeManager();
        var effect = m.Get2DSource(AudioTrack.Effect);
        var results = new List<string>();
        m.PlaySource(effect, "broken", "bad.bnk", null, null, ok => results.Add("broken " + ok));
        m.PlaySource(effect, "fine", "good.bnk", null, null, ok => results.Add("fine " + ok));
        fake.Complete("good.bnk");
        w.Frame();
        // The queue keeps request order: "fine" has its bank, but "broken" ahead of it is still
        // waiting, so nothing is posted.
        Assert.Empty(fake.Posts);

        fake.Complete("bad.bnk", AudioResult.FileNotFound);
        w.Frame();
        // One frame is enough to drop the failed request at the head and to play the ready one
        // behind it.
        Assert.Equal(["broken False", "fine True"], results);
        Assert.Equal(["fine@Effect"], fake.Posts);
        // A failed load leaves its key in the table with the value false. This differs from an
        // unloaded bank, whose key is gone.
        Assert.False(m.LoadBankDics["bad.bnk"]);
        Assert.True(w.Log.Has(LogType.Error, "[Ww] bank_name is not find =bad.bnk"));

        // A failed bank is tried again by the next request that needs it.
        m.PlaySource(effect, "again", "bad.bnk", null, null, null);
        // No frame has run since the request: PlaySource asks for the load itself, and a recorded
        // false does not count as loaded.
        Assert.Equal(2, fake.LoadsOf("bad.bnk"));
    }

    [Fact]
    public void Stopping_a_track_drops_its_waiting_request_and_nothing_plays()
    {
        using var w = new AudioWorld();
        var (m, fake) = w.FakeManager();
        bool? result = null;
        m.PlaySource(m.Get2DSource(AudioTrack.BGM), "mus_town", "all.bnk", null, null, ok => result = ok);
        m.Stop2D(AudioTrack.BGM);
        Assert.Contains("StopAll BGM", fake.Calls);
        // Stopping does not withdraw the bank load. It is still pending here, and its late answer
        // must not bring the dropped request back.
        fake.Complete("all.bnk");
        w.Frame();
        // The nullable result also proves that the callback ran, because Assert.False fails on
        // null.
        Assert.False(result);
        Assert.Empty(fake.Posts);
        Assert.Equal(0, m.QueuedCount);
    }

    [Fact]
    public void Referenced_banks_load_before_the_main_bank_and_one_that_failed_earlier_is_loaded_again()
    {
        using var w = new AudioWorld();
        var (m, fake) = w.FakeManager();
        var effect = m.Get2DSource(AudioTrack.Effect);
        var results = new List<bool>();
        List<string> refs = ["ui.bnk", "common.bnk"];
        m.PlaySource(effect, "ui_click", "all.bnk", refs, null, results.Add);
        // Only the referenced banks are asked for at first, in list order; the main bank waits
        // until they have answered.
        Assert.Equal(["LoadBankAsync ui.bnk", "LoadBankAsync common.bnk"], fake.Calls.Where(c => c.StartsWith("Load")));
        fake.Complete("common.bnk");
        fake.Complete("ui.bnk", AudioResult.InvalidFile);
        // One failed reference is enough to give up, so the main bank is never requested for this
        // attempt.
        Assert.False(fake.IsPending("all.bnk"));
        w.Frame();
        Assert.Equal([false], results);
        // The error names the main bank of the request, although the load that failed was that of
        // ui.bnk.
        Assert.True(w.Log.Has(LogType.Error, "bank_name is not find =all.bnk"));

        m.PlaySource(effect, "ui_click", "all.bnk", refs, null, results.Add);
        // The retry loads only what is missing: ui.bnk failed and is asked for a second time,
        // while common.bnk is loaded and stays at one.
        Assert.Equal(2, fake.LoadsOf("ui.bnk"));
        Assert.Equal(1, fake.LoadsOf("common.bnk"));
        fake.Complete("ui.bnk");
        // The main bank is requested from within the callback of the last outstanding reference,
        // without waiting for a frame.
        Assert.True(fake.IsPending("all.bnk"));
        w.Frame();
        Assert.Empty(fake.Posts);
        fake.Complete("all.bnk");
        w.Frame();
        Assert.Equal([false, true], results);
        Assert.Equal(["ui_click@Effect"], fake.Posts);
    }

    [Fact]
    public void A_synchronous_load_reports_and_records_its_real_result()
    {
        using var w = new AudioWorld();
        var (m, fake) = w.FakeManager();
        fake.SyncResult = AudioResult.FileNotFound;
        bool? result = null;
        // With isAsync false the callback has run by the time LoadBank returns, so the result can
        // be checked without a frame.
        m.LoadBank("missing.bnk", ok => result = ok, isAsync: false);
        Assert.False(result);
        Assert.False(m.LoadBankDics["missing.bnk"]);

        fake.SyncResult = AudioResult.Success;
        m.LoadBank("present.bnk", ok => result = ok, isAsync: false);
        Assert.True(result);
        m.LoadBank("present.bnk", ok => result = !ok, isAsync: false);
        // The second call for a loaded bank is answered without a middleware call, so the count
        // stays at one.
        Assert.Equal(1, fake.LoadsOf("present.bnk"));
        m.UnloadBank("present.bnk");
        Assert.False(m.LoadBankDics.ContainsKey("present.bnk"));
    }

    [Fact]
    public void A_bank_load_that_ends_after_its_request_was_dropped_does_not_touch_the_next_request()
    {
        using var w = new AudioWorld();
        var (m, fake) = w.FakeManager();
        var effect = m.Get2DSource(AudioTrack.Effect);
        m.PlaySource(effect, "old", "slow.bnk", null, null, null);
        // CountAll is noted while the first request holds its record; an equal count after the
        // second request shows that the pool created no new one.
        var records = WwiseAudioManager.OpHandlePool.CountAll;
        m.StopSource(effect);
        w.Frame();
        Assert.Equal(0, m.QueuedCount);

        // The pooled record comes back for this request; the slow load's answer must not make it ready.
        m.PlaySource(effect, "new", "fast.bnk", null, null, null);
        Assert.Equal(records, WwiseAudioManager.OpHandlePool.CountAll);
        // This answer belongs to the dropped request, whose record now serves "new". Taking it for
        // the new request's own would post the event before fast.bnk is loaded.
        fake.Complete("slow.bnk");
        w.Frame();
        Assert.Empty(fake.Posts);
        fake.Complete("fast.bnk");
        w.Frame();
        Assert.Equal(["new@Effect"], fake.Posts);
    }

    [Fact]
    public void A_request_whose_banks_never_answer_is_dropped_after_the_wait_limit()
    {
        using var w = new AudioWorld();
        var (m, fake) = w.FakeManager();
        m.BankWaitTimeoutSeconds = 5;
        var effect = m.Get2DSource(AudioTrack.Effect);
        var results = new List<string>();
        m.PlaySource(effect, "stuck", "never.bnk", null, null, ok => results.Add("stuck " + ok));
        m.PlaySource(effect, "behind", "ready.bnk", null, null, ok => results.Add("behind " + ok));
        fake.Complete("ready.bnk");
        // The clock is now 4 s past the request, under the limit of 5. The ready request behind is
        // held up as well.
        w.Frame(4);
        Assert.Empty(results);
        // The clock reaches 6 s, over the limit, so this frame drops "stuck" with false and then
        // plays "behind".
        w.Frame(2);
        Assert.Equal(["stuck False", "behind True"], results);
        Assert.Equal(["behind@Effect"], fake.Posts);
        Assert.True(w.Log.Has(LogType.Error, "'stuck' waited 5 s"));
    }

    [Fact]
    public void Before_init_plays_only_warn_and_init_runs_once()
    {
        using var w = new AudioWorld();
        var (m, fake) = w.FakeManager(init: false);
        m.Play2D(AudioTrack.Effect, "ui_click", "all.bnk", null);
        Assert.True(w.Log.Has(LogType.Warning, "please init!"));
        // A play before Init is discarded rather than queued, so it neither loads a bank nor plays
        // later.
        Assert.Empty(fake.Calls);
        Assert.Equal(0, m.QueuedCount);

        m.Init(true);
        // Init(true) registers two roots in this order: the package's relative folder, then a
        // folder under the writable data path, which it creates if it is absent.
        Assert.Equal(["SetBasePath WwiseAudio/", "AddBasePath " + Path.Combine(w.DataPath, "assets") + "/WwiseAudio/"], fake.Calls);
        Assert.True(Directory.Exists(Path.Combine(w.DataPath, "assets", "WwiseAudio")));
        m.Init(true);
        Assert.True(w.Log.Has(LogType.Warning, "you have init!"));
        Assert.Equal(2, fake.Calls.Count);

        m.PlaySource(null, "x", "all.bnk", null, null, null);
        Assert.True(w.Log.Has(LogType.Warning, "AkGameObj is null!"));
    }

    [Fact]
    public void Missing_settings_and_missing_bank_folders_are_reported()
    {
        using var w = new AudioWorld(settings: false);
        var (m, fake) = w.FakeManager(init: false);
        fake.PathsExist = false;
        Assert.False(m.SetLoadBankRootPath("nowhere/", "nowhere-either/"));
        Assert.True(w.Log.Has(LogType.Error, "不存在此音频路径:nowhere/"));
        // When the first root is rejected the method returns false at once and does not try the
        // second.
        Assert.DoesNotContain(fake.Calls, c => c.StartsWith("AddBasePath"));

        m.Init(false);
        Assert.True(w.Log.Has(LogType.Error, "没加载到——AkWwiseInitializationSettings"));
        // Without the settings file Init logs the error and switches the manager's scene object
        // off instead of throwing.
        Assert.False(m.SceneObject.ActiveSelf);
        Assert.Null(m.AkWwiseInitializationSettings);
    }

    [Fact]
    public void Each_2D_track_hears_itself_through_its_own_listener_and_sets_its_volume_there()
    {
        using var w = new AudioWorld();
        var (m, fake) = w.FakeManager();
        Assert.NotNull(m.AkWwiseInitializationSettings);
        foreach (var track in new[] { AudioTrack.BGM, AudioTrack.Effect })
        {
            var emitter = m.Get2DSource(track)!;
            Assert.Same(emitter, m.GetAkGameObj(track));
            var listener = Assert.Single(emitter.Listeners);
            // The listener sits on the emitter's own scene object, which is why the volume call
            // below names Effect on both sides.
            Assert.Same(emitter.SceneObject, listener.SceneObject);
            Assert.False(listener.IsDefaultListener);
        }
        m.SetVolume(AudioTrack.Effect, 0.5f);
        Assert.Contains("Volume Effect->Effect 0.5", fake.Calls);

        // A 3D emitter played with a listener gets that listener once.
        var thing = new SceneObject("Thing").AddComponent<AudioEmitter>();
        var ears = m.CreateListener(new SceneObject("Camera"))!;
        Assert.True(ears.IsDefaultListener);
        m.Play3DEffect(thing, "step", "all.bnk", null, ears, null);
        m.Play3DEffect(thing, "step", "all.bnk", null, ears, null);
        // The second play finds the listener already attached and does not add it again.
        Assert.Same(ears, Assert.Single(thing.Listeners));
        m.ClearAkGameObjListener(thing.SceneObject);
        Assert.Empty(thing.Listeners);
    }

    [Fact]
    public void The_launcher_music_plays_on_the_bgm_track_and_pauses_and_resumes_by_its_event()
    {
        using var w = new AudioWorld();
        var (m, fake) = w.FakeManager();
        m.PauseBGM();
        // No music event has been played yet, so there is nothing to pause and the middleware is
        // not called.
        Assert.DoesNotContain(fake.Calls, c => c.StartsWith("Pause"));

        m.Play2D(AudioTrack.BGM, "mus_town", "all.bnk", null);
        fake.Complete("all.bnk");
        w.Frame();
        Assert.Equal(["mus_town@BGM"], fake.Posts);
        m.PauseBGM();
        m.ResumeBGM();
        Assert.Equal(["Pause mus_town@BGM", "Resume mus_town@BGM"], fake.Calls.TakeLast(2));

        m.SetRTPCValue("music_volume", 40, null);
        m.SetState("music", "battle");
        m.SetSwitch("surface", "grass", m.Get2DSource(AudioTrack.Effect)!.SceneObject);
        m.ResetSoundEngine();
        Assert.Equal(["RTPC music_volume=40@global", "State music=battle", "Switch surface=grass@Effect", "Reset"], fake.Calls.TakeLast(4));
        // The reset empties the bank table, and Reset follows the switch call directly, with no
        // UnloadBank calls in between.
        Assert.Empty(m.LoadBankDics);
    }

    [Fact]
    public void The_sound_button_plays_its_click_on_the_effect_track_after_its_handlers()
    {
        using var w = new AudioWorld();
        var (m, fake) = w.FakeManager();
        var button = new SceneObject("Start", typeof(RectTransform)).AddComponent<CriSoundButton>();
        var order = new List<string>();
        button.OnClick.AddListener(() => order.Add("handler, queued " + m.QueuedCount));
        button.OnPointerClick(new PointerEventData(null) { Button = PointerButton.Left });
        // The handler saw an empty queue, so the click sound is requested only after the listeners
        // have run.
        Assert.Equal(["handler, queued 0"], order);
        Assert.Equal(1, m.QueuedCount);
        // ui.bnk must be answered first: all.bnk is requested only then, and Complete fails the
        // test if nothing is pending for the bank.
        fake.Complete("ui.bnk");
        fake.Complete("all.bnk");
        // Submitting queues the same sound as a click; its banks are loaded by now, so both
        // requests post in the one frame below.
        button.OnSubmit(new BaseEventData(null));
        w.Frame();
        Assert.Equal(["ui_click@Effect", "ui_click@Effect"], fake.Posts);
        button.OnPointerClick(new PointerEventData(null) { Button = PointerButton.Right });
        Assert.Equal(0, m.QueuedCount);
    }

    [Fact]
    public void Pausing_the_application_suspends_the_sound_engine()
    {
        using var w = new AudioWorld();
        // The manager keeps its real middleware here, so Init starts the SoundEngine, with output
        // disabled by the settings AudioWorld wrote.
        WwiseAudioManager.Instance.Init(false);
        Assert.True(SoundEngine.IsInitialized);
        w.Loop.SendPause(true);
        Assert.True(SoundEngine.IsSuspended);
        w.Loop.SendPause(false);
        Assert.False(SoundEngine.IsSuspended);
    }
}
