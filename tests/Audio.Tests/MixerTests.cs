/*
 * Tests the sound engine through its public calls: banks are built with BankWriter, put into the
 * bank folder of a temporary AudioWorld and loaded, and their events are posted. Results are read
 * back as rendered samples, voice counts, result codes or log lines. The media hold one constant
 * value, so a rendered sample shows directly which gains were applied and which listeners were
 * added up. The usual order is StartWith, then an emitter and a listener, then a post, then Mix,
 * which moves the voices forward. The last two tests check event ids and the sample tables without
 * an engine.
 */
using AudioMiddleware;
using Engine;

namespace Audio.Tests;

/// <summary>
/// SoundEngine is static, so two tests running at once would change each other's banks and voices.
/// xunit runs the classes of one collection one after another.
/// </summary>
[Collection(DeviceCollection.Name)]
public sealed class MixerTests
{
    /// <summary>
    /// The media is mono, so the number of samples equals the frame count handed to the bank. The
    /// id is the hash of the name, which is how Play finds it again.
    /// </summary>
    private static BankMediaData Constant(string name, float value, int frames, int rate = 48000) =>
        new(AudioIds.GetId(name), MediaEncoding.Pcm16, 1, rate, frames, BankWriter.EncodePcm16(Enumerable.Repeat(value, frames).ToArray()));

    /// <summary>
    /// A loop count of 0 repeats without end, while 1 plays the media once and 2 plays it twice.
    /// </summary>
    private static BankAction Play(string media, ushort loops = 0) => new() { Kind = BankActionKind.Play, MediaId = AudioIds.GetId(media), Loops = loops };

    /// <summary>The engine mixing to nothing at 48 kHz stereo, with one bank written into the package's bank folder.</summary>
    private static void StartWith(AudioWorld w, string bank, IReadOnlyList<BankMediaData> media, IReadOnlyList<BankEvent> events)
    {
        // The bank has to be on disk before LoadBank, and the engine has to be initialised and
        // given its base path before it can find it. A failed step stops the test here rather than
        // as an unexplained silence later.
        File.WriteAllBytes(Path.Combine(w.BankFolder, bank + ".bnk"), BankWriter.Write(bank, media, events));
        Assert.Equal(AudioResult.Success, SoundEngine.Initialize(new SoundEngineSettings { OutputEnabled = false }));
        Assert.Equal(AudioResult.Success, SoundEngine.SetBasePath("WwiseAudio"));
        // Loaded by its bare name although the file ends in .bnk. The id handed back is the hash
        // of that bare name.
        Assert.Equal(AudioResult.Success, SoundEngine.LoadBank(bank, out var id));
        Assert.Equal(AudioIds.GetId(bank), id);
    }

    /// <summary>
    /// Returns interleaved stereo, two floats a frame. With output disabled no device pulls sound,
    /// so voices advance by exactly the frames asked for here and the tests can count them.
    /// </summary>
    private static float[] Mix(int frames)
    {
        var buffer = new float[frames * 2];
        SoundEngine.Render(buffer, 2);
        return buffer;
    }

    /// <summary>
    /// The levels start from the 0.5 of dc50. Parameter 50 of 0..100 halves it to 0.25, parameter
    /// 20 gives 0.1, the quiet state multiplies by 0.5, and a bus volume of 0.4 gives 0.2. The
    /// names must match the case labels in the test below, since an unmatched one changes nothing
    /// and yields the plain 0.5.
    /// </summary>
    public static TheoryData<string, float> Routings => new()
    {
        { "default listener", 0.5f },
        { "no listener", 0f },
        { "global parameter 50 of 0..100", 0.25f },
        { "the object's parameter wins over the global one", 0.1f },
        { "state quiet", 0.25f },
        { "switch picks the other media", 0.25f },
        { "bus volume to the listener", 0.2f },
        { "an own listener replaces the default ones", 0.3f },
        { "two own listeners add up", 0.8f },
        { "a disabled listener hears nothing", 0f },
    };

    [Theory]
    [MemberData(nameof(Routings))]
    public void The_mix_follows_listeners_bus_volumes_parameters_states_and_switches(string routing, float expected)
    {
        using var w = new AudioWorld(settings: false);
        // One action carries the switch, the parameter and the state together. Left alone they
        // have no effect: no switch is set, so dc50 plays, the parameter defaults to its maximum
        // of 100, and no state volume applies. Each routing can therefore change one thing and
        // read its effect alone.
        var music = new BankAction
        {
            Kind = BankActionKind.Play, MediaId = AudioIds.GetId("dc50"), Loops = 0,
            SwitchGroup = AudioIds.GetId("kind"), SwitchChoices = new Dictionary<uint, uint> { [AudioIds.GetId("low")] = AudioIds.GetId("dc25") },
            RtpcId = AudioIds.GetId("music_volume"), RtpcMin = 0, RtpcMax = 100, RtpcDefault = 100,
            StateGroup = AudioIds.GetId("mode"), StateVolumes = new Dictionary<uint, float> { [AudioIds.GetId("quiet")] = 0.5f },
        };
        StartWith(w, "mix", [Constant("dc50", 0.5f, 4800), Constant("dc25", 0.25f, 4800)], [new BankEvent("music", [music])]);
        var emitter = new SceneObject("Radio").AddComponent<AudioEmitter>();
        var main = new SceneObject("Camera").AddComponent<AudioListener>();
        // Takes the new listener out of the default set and ties it to the emitter, so it hears
        // this emitter by explicit choice and not as a default listener.
        AudioListener Own(string name)
        {
            var l = new SceneObject(name).AddComponent<AudioListener>();
            l.SetIsDefaultListener(false);
            l.StartListeningToEmitter(emitter);
            return l;
        }
        // Changes are made before the event is posted, so they must hold from the first rendered
        // frame. The default listener case has no branch because it needs no change.
        switch (routing)
        {
            case "no listener":
                EngineObject.DestroyImmediate(main.SceneObject);
                break;
            case "global parameter 50 of 0..100":
                SoundEngine.SetRTPCValue("music_volume", 50);
                break;
            case "the object's parameter wins over the global one":
                SoundEngine.SetRTPCValue("music_volume", 50);
                // Spelled in capitals on purpose: ids are hashed from the lower-case name, so this
                // is the same parameter as the global one. The object's 20 gives 0.5 × 0.2 = 0.1,
                // where the global 50 would give 0.25.
                SoundEngine.SetRTPCValue("MUSIC_VOLUME", 20, emitter.SceneObject);
                break;
            case "state quiet":
                SoundEngine.SetState("mode", "quiet");
                break;
            case "switch picks the other media":
                SoundEngine.SetSwitch("kind", "low", emitter.SceneObject);
                break;
            case "bus volume to the listener":
                SoundEngine.SetGameObjectOutputBusVolume(emitter.SceneObject, main.SceneObject, 0.4f);
                break;
            case "an own listener replaces the default ones":
                // The Camera is still a default listener. If it were heard as well, the result
                // would be 0.3 + 0.5 = 0.8 instead of 0.3.
                SoundEngine.SetGameObjectOutputBusVolume(emitter.SceneObject, Own("Ears").SceneObject, 0.6f);
                break;
            case "two own listeners add up":
                SoundEngine.SetGameObjectOutputBusVolume(emitter.SceneObject, Own("Left").SceneObject, 0.6f);
                // Right gets no bus volume and hears the full 0.5. With Left at 0.5 × 0.6 = 0.3
                // the sum is 0.8.
                Own("Right");
                break;
            case "a disabled listener hears nothing":
                main.Enabled = false;
                break;
        }
        // The post succeeds in the silent cases too, so their zeros come from the mix and not from
        // a refused event.
        Assert.NotEqual(0u, emitter.PostEvent("music"));
        var block = Mix(512);
        // Checks both channels from the first sample on, so a fade-in would fail here. The
        // tolerance leaves room for 16-bit rounding.
        Assert.All(block, s => Assert.Equal(expected, s, 0.0005f));
    }

    [Fact]
    public void A_clip_plays_its_loops_at_the_output_rate_pauses_in_place_and_stops()
    {
        using var w = new AudioWorld(settings: false);
        // The event stop_hum names the event whose voices it stops. The Stop action in silence
        // names no target and ends whatever is still playing.
        StartWith(w, "fx", [Constant("half", 0.5f, 240, rate: 24000), Constant("hum", 0.25f, 480)],
        [
            new BankEvent("twice", [Play("half", loops: 2)]),
            new BankEvent("hum", [Play("hum")]),
            new BankEvent("stop_hum", [new BankAction { Kind = BankActionKind.Stop, TargetEventId = AudioIds.GetId("hum") }]),
            new BankEvent("silence", [new BankAction { Kind = BankActionKind.Stop }]),
        ]);
        var emitter = new SceneObject("Box").AddComponent<AudioEmitter>();
        new SceneObject("Camera").AddComponent<AudioListener>();

        // 240 frames at 24 kHz last 480 output frames; two plays last 960.
        emitter.PostEvent("twice");
        Assert.All(Mix(400), s => Assert.Equal(0.5f, s, 0.001f));
        Assert.Equal(AudioResult.Success, SoundEngine.ExecuteActionOnEvent("twice", EventActionType.Pause, emitter.SceneObject));
        // Rendering far more frames than the clip has left proves that a paused voice gives exact
        // silence and keeps its position.
        Assert.All(Mix(1000), s => Assert.Equal(0f, s));
        SoundEngine.ExecuteActionOnEvent("twice", EventActionType.Resume, emitter.SceneObject);
        var rest = Mix(1000);
        // Of 960 output frames 400 were heard before the pause, which leaves 560. Chunk(2) puts
        // the two channels of a frame together, so frames are counted and not samples.
        Assert.Equal(560, rest.Chunk(2).Count(f => f[0] > 0.49f));
        // The clip ran out inside the last block, and its voice was dropped without a Stop.
        Assert.Equal(0, SoundEngine.PlayingVoiceCount);

        emitter.PostEvent("hum");
        emitter.PostEvent("twice");
        emitter.PostEvent("stop_hum");
        // Two voices were started and stop_hum removed one. No Mix lies between, so a stop shows
        // in the count at once.
        Assert.Equal(1, SoundEngine.PlayingVoiceCount);
        emitter.PostEvent("silence");
        Assert.Equal(0, SoundEngine.PlayingVoiceCount);
        Assert.Equal(AudioResult.IdNotFound, SoundEngine.ExecuteActionOnEvent("nothing", EventActionType.Pause, emitter.SceneObject));
        // An unknown event gives playing id 0 and a warning, not an exception.
        Assert.Equal(0u, emitter.PostEvent("nothing"));
        Assert.True(w.Log.Has(LogType.Warning, "'nothing' is in no loaded bank"));
    }

    [Fact]
    public void Unloading_a_bank_stops_its_sounds_and_media_of_another_bank_play_once_both_are_loaded()
    {
        using var w = new AudioWorld(settings: false);
        // The event sits in bank all while its media sits in bank ui, which is written below but
        // not loaded yet.
        StartWith(w, "all", [], [new BankEvent("ui_click", [Play("click", loops: 1)])]);
        File.WriteAllBytes(Path.Combine(w.BankFolder, "ui.bnk"), BankWriter.Write("ui", [Constant("click", 0.5f, 48000)], []));
        var emitter = new SceneObject("Effect").AddComponent<AudioEmitter>();
        new SceneObject("Camera").AddComponent<AudioListener>();

        emitter.PostEvent("ui_click");
        // The media is looked up when the event is posted. This post fails for good: after ui is
        // loaded a new post is needed, and the count then is 1, not 2.
        Assert.Equal(0, SoundEngine.PlayingVoiceCount);
        Assert.True(w.Log.Has(LogType.Warning, "in no loaded bank"));
        Assert.Equal(AudioResult.Success, SoundEngine.LoadBank("ui.bnk", out _));
        emitter.PostEvent("ui_click");
        Assert.Equal(1, SoundEngine.PlayingVoiceCount);
        Assert.Equal(AudioResult.Success, SoundEngine.UnloadBank("ui"));
        // Unloading the bank that holds the media ends the voice, although the event belongs to a
        // bank that stays loaded.
        Assert.Equal(0, SoundEngine.PlayingVoiceCount);
        Assert.False(SoundEngine.IsBankLoaded("ui.bnk"));
        Assert.Equal(AudioResult.UnknownBank, SoundEngine.UnloadBank("ui"));
    }

    /// <summary>
    /// The second value selects the bytes to write, and an empty one writes no file. The last two
    /// names lead out of the bank folder, one by going up and one as an absolute path, and must be
    /// refused as bad parameters rather than reported as not found.
    /// </summary>
    public static TheoryData<string, string, AudioResult> BadBanks => new()
    {
        { "missing.bnk", "", AudioResult.FileNotFound },
        { "garbage.bnk", "garbage", AudioResult.InvalidFile },
        { "truncated.bnk", "truncated", AudioResult.InvalidFile },
        { "future.bnk", "version 9", AudioResult.WrongBankVersion },
        { "lying.bnk", "frame count too large", AudioResult.InvalidFile },
        { "../outside.bnk", "", AudioResult.InvalidParameter },
        { "/etc/passwd", "", AudioResult.InvalidParameter },
    };

    [Theory]
    [MemberData(nameof(BadBanks))]
    public void A_bank_that_cannot_be_used_is_refused_with_its_reason(string name, string content, AudioResult expected)
    {
        using var w = new AudioWorld(settings: false);
        var good = BankWriter.Write("good", [Constant("dc", 0.5f, 100)], [new BankEvent("go", [Play("dc")])]);
        // The damaged variants start from a valid bank, so a single defect explains each refusal.
        // Truncation cuts the last 10 bytes, version 9 replaces bytes 4 and 5 and keeps the
        // length, and the patched count claims 1,000,000 frames where 100 are stored.
        byte[]? bytes = content switch
        {
            "garbage" => "not a bank at all, just text"u8.ToArray(),
            "truncated" => good[..(good.Length - 10)],
            "version 9" => [.. good[..4], 9, 0, .. good[6..]],
            // The first media's frame count sits after the header, the section header, the count and 12 bytes.
            "frame count too large" => Patched(good, 16 + 8 + 4 + 12, 1_000_000),
            _ => null,
        };
        // The names that lead out of the folder have no bytes, so the test itself writes nothing
        // outside it.
        if (bytes is not null)
            File.WriteAllBytes(Path.Combine(w.BankFolder, name), bytes);
        SoundEngine.Initialize(new SoundEngineSettings { OutputEnabled = false });
        SoundEngine.SetBasePath(w.BankFolder);
        Assert.Equal(expected, SoundEngine.LoadBank(name, out var id));
        Assert.Equal(0u, id);
        Assert.False(SoundEngine.IsBankLoaded(name));
        // The valid bank defines go, so a 0 here shows that a refused bank leaves no events
        // behind.
        Assert.Equal(0u, SoundEngine.PostEvent("go", new SceneObject("Any")));
    }

    /// <summary>
    /// Works on a copy, so the caller's array stays as it was. The value takes four bytes in the
    /// machine's own byte order.
    /// </summary>
    private static byte[] Patched(byte[] bytes, int offset, uint value)
    {
        var copy = bytes.ToArray();
        BitConverter.TryWriteBytes(copy.AsSpan(offset), value);
        return copy;
    }

    [Fact]
    public void Asynchronous_loads_complete_on_the_main_thread_and_a_reset_cancels_them()
    {
        using var w = new AudioWorld(settings: false);
        StartWith(w, "first", [Constant("dc", 0.5f, 100)], [new BankEvent("go", [Play("dc")])]);
        // The second bank brings an event but no media, as dc is already in the first.
        File.WriteAllBytes(Path.Combine(w.BankFolder, "second.bnk"), BankWriter.Write("second", [], [new BankEvent("go2", [Play("dc")])]));
        var results = new List<(AudioResult Result, bool MainThread)>();
        Assert.Equal(AudioResult.Success, SoundEngine.LoadBankAsync("second.bnk", (_, r) => results.Add((r, MainThreadDispatcher.IsMainThread))));
        // A file that does not exist is reported at once by the return value, and the callback
        // still comes later with the same result.
        Assert.Equal(AudioResult.FileNotFound, SoundEngine.LoadBankAsync("absent.bnk", (_, r) => results.Add((r, MainThreadDispatcher.IsMainThread))));
        Assert.True(SoundEngine.WaitForLoads(TimeSpan.FromSeconds(10)));
        // The background work is over by now, yet neither callback has run and the bank does not
        // count as loaded. Both wait for ProcessCallbacks on the main thread.
        Assert.Empty(results);
        Assert.False(SoundEngine.IsBankLoaded("second"));
        SoundEngine.ProcessCallbacks();
        // Loads may finish in either order. Sorting on a bool puts false first, so FileNotFound
        // comes before Success whatever the timing.
        Assert.Equal([(AudioResult.FileNotFound, true), (AudioResult.Success, true)], results.OrderBy(r => r.Result == AudioResult.Success));
        Assert.True(SoundEngine.IsBankLoaded("second"));

        results.Clear();
        SoundEngine.UnloadBank("second");
        SoundEngine.LoadBankAsync("second", (_, r) => results.Add((r, true)));
        Assert.True(SoundEngine.WaitForLoads(TimeSpan.FromSeconds(10)));
        // The load has finished in the background but has not been delivered. Resetting in this
        // gap must turn it into Cancelled, with the callback still called once, and must drop the
        // loaded banks too.
        SoundEngine.Settings!.ResetSoundEngine(fullReset: true);
        SoundEngine.ProcessCallbacks();
        Assert.Equal([(AudioResult.Cancelled, true)], results);
        Assert.False(SoundEngine.IsBankLoaded("second"));
        Assert.False(SoundEngine.IsBankLoaded("first"));
    }

    [Fact]
    public void Banks_in_the_writable_folder_come_before_those_of_the_package()
    {
        using var w = new AudioWorld(settings: false);
        var download = Path.Combine(w.DataPath, "assets", "WwiseAudio");
        Directory.CreateDirectory(download);
        // Both folders hold a bank with the same name, event and media id. The level alone tells
        // them apart: 0.25 from the package, 0.5 from the writable folder.
        File.WriteAllBytes(Path.Combine(w.BankFolder, "all.bnk"), BankWriter.Write("all", [Constant("dc", 0.25f, 100)], [new BankEvent("go", [Play("dc")])]));
        File.WriteAllBytes(Path.Combine(download, "all.bnk"), BankWriter.Write("all", [Constant("dc", 0.5f, 100)], [new BankEvent("go", [Play("dc")])]));
        SoundEngine.Initialize(new SoundEngineSettings { OutputEnabled = false });
        // The trailing slash is accepted, and the folder added afterwards is searched first.
        Assert.Equal(AudioResult.Success, SoundEngine.SetBasePath("WwiseAudio/"));
        Assert.Equal(AudioResult.Success, SoundEngine.AddBasePath(download));
        Assert.Equal(AudioResult.PathNotFound, SoundEngine.AddBasePath(Path.Combine(w.Root, "nope")));
        SoundEngine.LoadBank("all.bnk", out _);
        new SceneObject("Camera").AddComponent<AudioListener>();
        new SceneObject("Radio").AddComponent<AudioEmitter>().PostEvent("go");
        Assert.Equal(0.5f, Mix(16)[0], 0.001f);
    }

    /// <summary>
    /// FNV-1 multiplies by 16777619 and then xors in the byte, wrapping at 32 bits. For "a",
    /// 2166136261 × 16777619 wraps to 84696351, and xor with 0x61 gives 84696446. Doing the xor
    /// first would be FNV-1a, with other ids.
    /// </summary>
    [Theory]
    [InlineData("", 2166136261u)]
    [InlineData("a", 84696446u)]
    [InlineData("Play_battlescene", 1581534780u)]
    [InlineData("UI_Click", 2249769530u)]
    [InlineData("mus_town", 178217317u)]
    public void Ids_are_fnv1_hashes_of_the_lower_case_names(string name, uint expected) => Assert.Equal(expected, AudioIds.GetId(name));

    [Fact]
    public void The_sample_event_tables_carry_the_ids_of_their_names()
    {
        // The tables store ids as text, hence the quoted numbers. The event id equals the hash
        // that the theory above expects for the same name.
        var battle = wwise.sample.WwiseConst.Events[wwise.sample.WwiseConst.Play_battlescene];
        Assert.Equal("1581534780", battle["eventId"]);
        Assert.Equal("576110586", battle["bankId"]);
        Assert.Equal(("Test1", "Test1.bnk"), (battle["bankName"], battle["bankPath"]));
        // Pins the size of the table, so adding or removing an event means changing this number.
        Assert.Equal(14, wwise.sample.WwiseConst.Events.Count);
        var town = wwise.sample.WwiseConstNew.Events["mus_town"];
        Assert.Equal(("178217317", "1100754030", "all.bnk"), (town["eventId"], town["bankId"], town["bankPath"]));
        Assert.Equal(10, wwise.sample.WwiseConstNew.Events.Count);
    }
}
