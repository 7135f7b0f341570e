using System.Collections.Concurrent;
using Engine;

namespace AudioMiddleware;

/// <summary>Called on the main thread when an asynchronous bank load ends.</summary>
public delegate void BankLoadCallback(uint bankId, AudioResult result);

/// <summary>
/// The interactive-audio engine: banks of media and events loaded from files under base paths, events posted on
/// scene objects (emitters) and heard through listeners, game parameters (RTPC), states and switches, mixed to the
/// output device on SDL's audio thread.
/// Every operation is for the main thread; the mixer reads the same state under <see cref="Sync"/>. Asynchronous
/// bank loads read and decode on a worker and complete in <see cref="ProcessCallbacks"/>, which an
/// <see cref="AudioInitializer"/> calls once per frame, so their callbacks run on the main thread.
/// </summary>
public static class SoundEngine
{
    internal static readonly object Sync = new();

    private static readonly List<string> s_addedPaths = new();
    private static readonly Dictionary<string, Bank> s_banks = new(StringComparer.OrdinalIgnoreCase);
    private static readonly Dictionary<uint, BankEvent> s_events = new();
    private static readonly Dictionary<uint, AudioClip> s_media = new();
    private static readonly List<Voice> s_voices = new();
    private static readonly Dictionary<int, GameObjectEntry> s_objects = new();
    private static readonly List<int> s_defaultListeners = new();
    private static readonly Dictionary<uint, float> s_globalRtpc = new();
    private static readonly Dictionary<uint, uint> s_states = new();
    private static readonly ConcurrentQueue<Action> s_completions = new();

    private static SoundEngineSettings? s_settings;
    private static SdlAudioOutput? s_output;
    private static string? s_basePath;
    private static bool s_suspended;
    private static int s_generation;
    private static int s_inFlight;
    private static uint s_lastPlayingId;

    public static bool IsInitialized => s_settings is not null;

    /// <summary>True while a device takes the mix; false when none could be opened or output is off.</summary>
    public static bool HasOutput => s_output is not null;

    /// <summary>The SDL audio driver in use ("pulseaudio", "alsa", "disk", ...), empty without output.</summary>
    public static string OutputDriver => s_output?.DriverName ?? "";

    /// <summary>What the device runs at: SDL's format name, channels and rate (the disk driver writes exactly this).</summary>
    public static (string Format, int Channels, int SampleRate)? OutputFormat =>
        s_output?.DeviceFormat is { } f ? (f.Format.ToString(), f.Channels, f.SampleRate) : null;

    public static bool IsSuspended => s_suspended;

    public static SoundEngineSettings? Settings => s_settings;

    public static string? BasePath => s_basePath;

    public static int PlayingVoiceCount
    {
        get
        {
            lock (Sync)
                return s_voices.Count;
        }
    }

    // ---- life ----

    public static AudioResult Initialize(SoundEngineSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (s_settings is not null)
            return AudioResult.Success;
        if (settings.Validate() is { } problem)
        {
            EngineLog.LogError($"Audio: the sound engine settings are not usable: {problem}.");
            return AudioResult.InvalidParameter;
        }
        s_settings = settings;
        s_suspended = false;
        if (settings.OutputEnabled)
        {
            s_output = SdlAudioOutput.Open(settings, out var error);
            if (s_output is null)
                EngineLog.LogWarning($"Audio: no output device ({error}); sounds are mixed to nothing.");
            else if (s_output.FellBackFrom is { } reason)
                EngineLog.LogWarning($"Audio: no output device ({reason}); sounds play silently on SDL's dummy driver.");
        }
        return AudioResult.Success;
    }

    /// <summary>Closes the device and forgets banks, sounds, parameters and states; scene objects stay registered.</summary>
    public static void Term()
    {
        var output = s_output;
        s_output = null;
        output?.Dispose();
        lock (Sync)
        {
            s_settings = null;
            s_suspended = false;
            s_generation++;
            s_voices.Clear();
            s_banks.Clear();
            s_events.Clear();
            s_media.Clear();
            ForgetParameters();
        }
    }

    /// <summary>Stops every sound; a full reset also unloads every bank and forgets parameters, states and switches.</summary>
    public static AudioResult Reset(SoundEngineSettings settings, bool fullReset)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (s_settings is null)
            return Initialize(settings);
        lock (Sync)
        {
            s_voices.Clear();
            if (fullReset)
            {
                s_generation++;
                s_banks.Clear();
                s_events.Clear();
                s_media.Clear();
                ForgetParameters();
            }
        }
        return AudioResult.Success;
    }

    /// <summary>Silences the output (the application is paused); sounds keep their place.</summary>
    public static void Suspend()
    {
        s_suspended = true;
        s_output?.Pause();
    }

    public static void WakeupFromSuspend()
    {
        s_suspended = false;
        s_output?.Resume();
    }

    /// <summary>Completes the asynchronous bank loads that have finished: their callbacks run here, in order.</summary>
    public static void ProcessCallbacks()
    {
        var count = s_completions.Count;
        for (var i = 0; i < count && s_completions.TryDequeue(out var completion); i++)
        {
            try
            {
                completion();
            }
            catch (Exception e)
            {
                EngineLog.LogException(e);
            }
        }
    }

    // ---- base paths and banks ----

    /// <summary>The folder banks are read from; relative paths are below the package's streaming assets.</summary>
    public static AudioResult SetBasePath(string path)
    {
        var full = ResolveFolder(path);
        if (full is null)
            return AudioResult.PathNotFound;
        s_basePath = full;
        return AudioResult.Success;
    }

    /// <summary>Adds a folder searched before the base path (the last added first), such as the downloaded banks.</summary>
    public static AudioResult AddBasePath(string path)
    {
        var full = ResolveFolder(path);
        if (full is null)
            return AudioResult.PathNotFound;
        if (!s_addedPaths.Contains(full))
            s_addedPaths.Add(full);
        return AudioResult.Success;
    }

    public static bool IsBankLoaded(string bankName)
    {
        lock (Sync)
            return s_banks.ContainsKey(AudioIds.BankName(bankName ?? ""));
    }

    /// <summary>Reads a bank on this thread. Loading a loaded bank again succeeds without reading it.</summary>
    public static AudioResult LoadBank(string bankName, out uint bankId)
    {
        bankId = 0;
        if (s_settings is null)
            return AudioResult.NotInitialized;
        var result = Locate(bankName, out var key, out var path);
        if (result != AudioResult.Success)
            return result;
        lock (Sync)
        {
            if (s_banks.ContainsKey(key))
            {
                bankId = AudioIds.GetId(key);
                return AudioResult.Success;
            }
        }
        result = ReadBank(path, key, out var bank);
        if (result != AudioResult.Success)
            return result;
        lock (Sync)
            Register(bank!);
        bankId = AudioIds.GetId(key);
        return AudioResult.Success;
    }

    /// <summary>
    /// Reads a bank on a worker thread; <paramref name="callback"/> runs on the main thread from
    /// <see cref="ProcessCallbacks"/> with the result, also when the load could not even start.
    /// </summary>
    public static AudioResult LoadBankAsync(string bankName, BankLoadCallback? callback)
    {
        string key = "", path = "";
        var result = s_settings is null ? AudioResult.NotInitialized : Locate(bankName, out key, out path);
        if (result != AudioResult.Success)
        {
            s_completions.Enqueue(() => callback?.Invoke(0, result));
            return result;
        }
        var bankId = AudioIds.GetId(key);
        var generation = s_generation;
        Interlocked.Increment(ref s_inFlight);
        Task.Run(() =>
        {
            Bank? bank = null;
            var read = AudioResult.Success;
            try
            {
                bool known;
                lock (Sync)
                    known = s_banks.ContainsKey(key);
                if (!known)
                    read = ReadBank(path, key, out bank);
            }
            catch (Exception e)
            {
                EngineLog.LogError($"Audio: loading bank '{key}' failed: {e.Message}");
                read = AudioResult.Fail;
            }
            s_completions.Enqueue(() =>
            {
                var outcome = read;
                if (generation != s_generation)
                    outcome = AudioResult.Cancelled;
                else if (bank is not null)
                {
                    lock (Sync)
                    {
                        if (!s_banks.ContainsKey(key))
                            Register(bank);
                    }
                }
                callback?.Invoke(outcome == AudioResult.Success ? bankId : 0, outcome);
            });
            Interlocked.Decrement(ref s_inFlight);
        });
        return AudioResult.Success;
    }

    /// <summary>Unloads a bank; sounds playing its media stop.</summary>
    public static AudioResult UnloadBank(string bankName)
    {
        var key = AudioIds.BankName(bankName ?? "");
        lock (Sync)
        {
            if (!s_banks.Remove(key, out var bank))
                return AudioResult.UnknownBank;
            s_voices.RemoveAll(v => ReferenceEquals(v.Clip.Bank, bank));
            s_events.Clear();
            s_media.Clear();
            foreach (var b in s_banks.Values)
                Index(b);
            return AudioResult.Success;
        }
    }

    /// <summary>Waits until no asynchronous load is being read (their callbacks still wait for <see cref="ProcessCallbacks"/>).</summary>
    internal static bool WaitForLoads(TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (Volatile.Read(ref s_inFlight) > 0)
        {
            if (DateTime.UtcNow > until)
                return false;
            Thread.Sleep(2);
        }
        return true;
    }

    // ---- events ----

    public static uint PostEvent(string eventName, SceneObject gameObject)
    {
        ArgumentException.ThrowIfNullOrEmpty(eventName);
        return PostEvent(AudioIds.GetId(eventName), gameObject, eventName);
    }

    /// <summary>Runs the event's actions on the object; the playing id (never 0), or 0 when the event is unknown.</summary>
    public static uint PostEvent(uint eventId, SceneObject gameObject) => PostEvent(eventId, gameObject, null);

    private static uint PostEvent(uint eventId, SceneObject gameObject, string? name)
    {
        ArgumentNullException.ThrowIfNull(gameObject);
        var settings = s_settings;
        if (settings is null)
        {
            EngineLog.LogWarning($"Audio: event '{name ?? eventId.ToString()}' posted before the sound engine was initialised.");
            return 0;
        }
        var warnings = new List<string>();
        uint playingId;
        lock (Sync)
        {
            if (!s_events.TryGetValue(eventId, out var ev))
            {
                warnings.Add($"Audio: event '{name ?? eventId.ToString()}' is in no loaded bank.");
                playingId = 0;
            }
            else
            {
                var entry = Entry(gameObject.InstanceId);
                playingId = unchecked(++s_lastPlayingId);
                if (playingId == 0)
                    playingId = ++s_lastPlayingId;
                foreach (var action in ev.Actions)
                    Run(action, ev, entry, playingId, settings, warnings);
            }
        }
        foreach (var w in warnings)
            EngineLog.LogWarning(w);
        return playingId;
    }

    private static void Run(BankAction action, BankEvent ev, GameObjectEntry entry, uint playingId, SoundEngineSettings settings, List<string> warnings)
    {
        switch (action.Kind)
        {
            case BankActionKind.Play:
            {
                var mediaId = action.MediaId;
                if (action.SwitchGroup != 0 && entry.Switches.TryGetValue(action.SwitchGroup, out var sw) && action.SwitchChoices.TryGetValue(sw, out var chosen))
                    mediaId = chosen;
                if (!s_media.TryGetValue(mediaId, out var clip))
                {
                    warnings.Add($"Audio: event '{ev.Name}' plays media {mediaId}, which is in no loaded bank.");
                    return;
                }
                if (s_voices.Count >= settings.MaxVoices)
                {
                    warnings.Add($"Audio: event '{ev.Name}' not played: {settings.MaxVoices} sounds are playing already.");
                    return;
                }
                s_voices.Add(new Voice
                {
                    PlayingId = playingId, EventId = ev.Id, GameObject = entry.Id, Clip = clip, Action = action,
                    Step = (double)clip.SampleRate / settings.SampleRate,
                    LoopsLeft = action.Loops == 0 ? -1 : action.Loops - 1,
                });
                break;
            }
            case BankActionKind.Stop:
                s_voices.RemoveAll(v => v.GameObject == entry.Id && (action.TargetEventId == 0 || v.EventId == action.TargetEventId));
                break;
            case BankActionKind.Pause or BankActionKind.Resume:
                SetPaused(entry.Id, action.TargetEventId, action.Kind == BankActionKind.Pause);
                break;
            case BankActionKind.SetState:
                s_states[action.GroupId] = action.StateId;
                break;
            case BankActionKind.SetSwitch:
                entry.Switches[action.GroupId] = action.StateId;
                break;
        }
    }

    /// <summary>Stops every sound on the object, or everywhere when it is none.</summary>
    public static AudioResult StopAll(SceneObject? gameObject = null)
    {
        lock (Sync)
        {
            if (gameObject is null)
                s_voices.Clear();
            else
                s_voices.RemoveAll(v => v.GameObject == gameObject.InstanceId);
        }
        return AudioResult.Success;
    }

    /// <summary>Stops, pauses or resumes the sounds that the event started on the object (on every object when none).</summary>
    public static AudioResult ExecuteActionOnEvent(string eventName, EventActionType action, SceneObject? gameObject = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(eventName);
        var id = AudioIds.GetId(eventName);
        lock (Sync)
        {
            if (!s_events.ContainsKey(id))
                return AudioResult.IdNotFound;
            var target = gameObject?.InstanceId;
            switch (action)
            {
                case EventActionType.Stop:
                    s_voices.RemoveAll(v => v.EventId == id && (target is null || v.GameObject == target));
                    break;
                case EventActionType.Pause or EventActionType.Resume:
                    foreach (var v in s_voices)
                    {
                        if (v.EventId == id && (target is null || v.GameObject == target))
                            v.Paused = action == EventActionType.Pause;
                    }
                    break;
                default:
                    return AudioResult.InvalidParameter;
            }
        }
        return AudioResult.Success;
    }

    private static void SetPaused(int gameObject, uint eventId, bool paused)
    {
        foreach (var v in s_voices)
        {
            if (v.GameObject == gameObject && (eventId == 0 || v.EventId == eventId))
                v.Paused = paused;
        }
    }

    // ---- parameters ----

    /// <summary>Sets a game parameter on one object, or globally when the object is none (an object's own value wins).</summary>
    public static AudioResult SetRTPCValue(string name, float value, SceneObject? gameObject = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!float.IsFinite(value))
            return AudioResult.InvalidParameter;
        var id = AudioIds.GetId(name);
        lock (Sync)
        {
            if (gameObject is null)
                s_globalRtpc[id] = value;
            else
                Entry(gameObject.InstanceId).Rtpc[id] = value;
        }
        return AudioResult.Success;
    }

    /// <summary>The value the object hears (its own, else the global one), or none when nobody set it.</summary>
    public static float? GetRTPCValue(string name, SceneObject? gameObject = null)
    {
        var id = AudioIds.GetId(name);
        lock (Sync)
        {
            if (gameObject is not null && s_objects.TryGetValue(gameObject.InstanceId, out var e) && e.Rtpc.TryGetValue(id, out var own))
                return own;
            return s_globalRtpc.TryGetValue(id, out var global) ? global : null;
        }
    }

    public static AudioResult SetState(string stateGroup, string state)
    {
        ArgumentException.ThrowIfNullOrEmpty(stateGroup);
        ArgumentException.ThrowIfNullOrEmpty(state);
        lock (Sync)
            s_states[AudioIds.GetId(stateGroup)] = AudioIds.GetId(state);
        return AudioResult.Success;
    }

    public static uint GetState(string stateGroup)
    {
        lock (Sync)
            return s_states.TryGetValue(AudioIds.GetId(stateGroup), out var s) ? s : 0;
    }

    public static AudioResult SetSwitch(string switchGroup, string switchState, SceneObject gameObject)
    {
        ArgumentException.ThrowIfNullOrEmpty(switchGroup);
        ArgumentException.ThrowIfNullOrEmpty(switchState);
        ArgumentNullException.ThrowIfNull(gameObject);
        lock (Sync)
            Entry(gameObject.InstanceId).Switches[AudioIds.GetId(switchGroup)] = AudioIds.GetId(switchState);
        return AudioResult.Success;
    }

    // ---- emitters and listeners ----

    public static void RegisterEmitter(SceneObject gameObject)
    {
        lock (Sync)
            Entry(gameObject.InstanceId).IsEmitter = true;
    }

    /// <summary>Forgets the object as an emitter: its sounds stop and its routing goes.</summary>
    public static void UnregisterEmitter(SceneObject gameObject)
    {
        lock (Sync)
        {
            if (!s_objects.TryGetValue(gameObject.InstanceId, out var e))
                return;
            e.IsEmitter = false;
            s_voices.RemoveAll(v => v.GameObject == e.Id);
            e.Listeners.Clear();
            e.BusVolumes.Clear();
            e.Rtpc.Clear();
            e.Switches.Clear();
            if (!e.IsListener)
                s_objects.Remove(e.Id);
        }
    }

    public static void SetListenerEnabled(SceneObject gameObject, bool enabled)
    {
        lock (Sync)
        {
            var e = Entry(gameObject.InstanceId);
            e.IsListener = true;
            e.ListenerEnabled = enabled;
        }
    }

    /// <summary>Forgets the object as a listener: no emitter is routed to it any more.</summary>
    public static void UnregisterListener(SceneObject gameObject)
    {
        var id = gameObject.InstanceId;
        lock (Sync)
        {
            s_defaultListeners.Remove(id);
            foreach (var e in s_objects.Values)
            {
                e.Listeners.Remove(id);
                e.BusVolumes.Remove(id);
            }
            if (s_objects.TryGetValue(id, out var own))
            {
                own.IsListener = false;
                own.ListenerEnabled = false;
                if (!own.IsEmitter)
                    s_objects.Remove(id);
            }
        }
    }

    public static void AddListener(SceneObject emitter, SceneObject listener)
    {
        lock (Sync)
        {
            var e = Entry(emitter.InstanceId);
            if (!e.Listeners.Contains(listener.InstanceId))
                e.Listeners.Add(listener.InstanceId);
        }
    }

    public static void RemoveListener(SceneObject emitter, SceneObject listener)
    {
        lock (Sync)
        {
            if (s_objects.TryGetValue(emitter.InstanceId, out var e))
                e.Listeners.Remove(listener.InstanceId);
        }
    }

    public static void AddDefaultListener(SceneObject listener)
    {
        lock (Sync)
        {
            if (!s_defaultListeners.Contains(listener.InstanceId))
                s_defaultListeners.Add(listener.InstanceId);
        }
    }

    public static void RemoveDefaultListener(SceneObject listener)
    {
        lock (Sync)
            s_defaultListeners.Remove(listener.InstanceId);
    }

    /// <summary>The volume of the bus from an emitter to one listener (1 until set); negative volumes are refused.</summary>
    public static AudioResult SetGameObjectOutputBusVolume(SceneObject emitter, SceneObject listener, float volume)
    {
        ArgumentNullException.ThrowIfNull(emitter);
        ArgumentNullException.ThrowIfNull(listener);
        if (!float.IsFinite(volume) || volume < 0f)
            return AudioResult.InvalidParameter;
        lock (Sync)
            Entry(emitter.InstanceId).BusVolumes[listener.InstanceId] = volume;
        return AudioResult.Success;
    }

    // ---- mixing ----

    /// <summary>
    /// Mixes the next frames of every playing sound into <paramref name="output"/> (interleaved, overwritten). The
    /// device calls this on its own thread; tests call it to mix without a device.
    /// </summary>
    internal static void Render(Span<float> output, int channels)
    {
        output.Clear();
        lock (Sync)
        {
            var settings = s_settings;
            if (settings is null || s_suspended)
                return;
            var frames = output.Length / channels;
            for (var i = s_voices.Count - 1; i >= 0; i--)
            {
                var v = s_voices[i];
                if (v.Paused)
                    continue;
                var gain = Gain(v) * settings.MasterVolume;
                if (MixVoice(v, output, channels, frames, gain))
                    s_voices.RemoveAt(i);
            }
        }
        foreach (ref var s in output)
            s = Math.Clamp(s, -1f, 1f);
    }

    /// <summary>Adds one voice; true when it has ended.</summary>
    private static bool MixVoice(Voice v, Span<float> output, int channels, int frames, float gain)
    {
        var clip = v.Clip;
        var data = clip.Samples;
        var from = v.LastGain < 0f ? gain : v.LastGain;
        var ramp = (gain - from) / frames;
        var pos = v.Position;
        var last = clip.Frames - 1;
        for (var f = 0; f < frames; f++)
        {
            var i = (int)pos;
            var frac = (float)(pos - i);
            var next = i < last ? i + 1 : v.LoopsLeft != 0 ? 0 : i;
            var g = from + ramp * f;
            float left, right;
            if (clip.Channels == 1)
            {
                left = right = data[i] + (data[next] - data[i]) * frac;
            }
            else
            {
                left = data[i * 2] + (data[next * 2] - data[i * 2]) * frac;
                right = data[i * 2 + 1] + (data[next * 2 + 1] - data[i * 2 + 1]) * frac;
            }
            if (channels == 1)
                output[f] += (left + right) * 0.5f * g;
            else
            {
                output[f * 2] += left * g;
                output[f * 2 + 1] += right * g;
            }
            pos += v.Step;
            while (pos >= clip.Frames)
            {
                if (v.LoopsLeft == 0)
                    return true;
                if (v.LoopsLeft > 0)
                    v.LoopsLeft--;
                pos -= clip.Frames;
            }
        }
        v.Position = pos;
        v.LastGain = gain;
        return false;
    }

    private static float Gain(Voice v)
    {
        var a = v.Action;
        var gain = a.Volume;
        s_objects.TryGetValue(v.GameObject, out var entry);
        if (a.RtpcId != 0)
        {
            float value;
            if (entry is not null && entry.Rtpc.TryGetValue(a.RtpcId, out var own))
                value = own;
            else if (!s_globalRtpc.TryGetValue(a.RtpcId, out value))
                value = a.RtpcDefault;
            gain *= Math.Clamp((value - a.RtpcMin) / (a.RtpcMax - a.RtpcMin), 0f, 1f);
        }
        if (a.StateGroup != 0 && s_states.TryGetValue(a.StateGroup, out var state) && a.StateVolumes.TryGetValue(state, out var stateVolume))
            gain *= stateVolume;
        return gain * ListenerGain(entry);
    }

    /// <summary>What the listeners hear of an emitter: the sum of its bus volumes to each enabled listener routed to it.</summary>
    private static float ListenerGain(GameObjectEntry? emitter)
    {
        if (emitter is null)
            return 0f;
        var routed = emitter.Listeners.Count > 0 ? emitter.Listeners : s_defaultListeners;
        var sum = 0f;
        foreach (var id in routed)
        {
            if (s_objects.TryGetValue(id, out var l) && l.ListenerEnabled)
                sum += emitter.BusVolumes.TryGetValue(id, out var bus) ? bus : 1f;
        }
        return sum;
    }

    // ---- helpers ----

    private static GameObjectEntry Entry(int id)
    {
        if (!s_objects.TryGetValue(id, out var e))
            s_objects[id] = e = new GameObjectEntry(id);
        return e;
    }

    private static void ForgetParameters()
    {
        s_globalRtpc.Clear();
        s_states.Clear();
        foreach (var e in s_objects.Values)
        {
            e.Rtpc.Clear();
            e.Switches.Clear();
        }
    }

    private static void Register(Bank bank)
    {
        s_banks[bank.Name] = bank;
        Index(bank);
    }

    /// <summary>Events and media of a bank become playable; one loaded earlier under the same id keeps its place.</summary>
    private static void Index(Bank bank)
    {
        foreach (var (id, ev) in bank.Events)
            s_events.TryAdd(id, ev);
        foreach (var (id, clip) in bank.Media)
            s_media.TryAdd(id, clip);
    }

    private static string? ResolveFolder(string path)
    {
        if (string.IsNullOrWhiteSpace(path))
            return null;
        try
        {
            var full = Path.GetFullPath(Path.IsPathRooted(path) ? path : Path.Combine(Application.StreamingAssetsPath, path));
            return Directory.Exists(full) ? full : null;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return null;
        }
    }

    /// <summary>Finds a bank file: the added paths, newest first, then the base path. Names stay inside those folders.</summary>
    private static AudioResult Locate(string bankName, out string key, out string path)
    {
        key = "";
        path = "";
        if (string.IsNullOrWhiteSpace(bankName))
            return AudioResult.InvalidParameter;
        var relative = bankName.Replace('\\', '/');
        if (Path.IsPathRooted(relative) || relative.Split('/').Any(p => p == ".."))
        {
            EngineLog.LogError($"Audio: the bank name '{bankName}' must be a file name inside the bank folders.");
            return AudioResult.InvalidParameter;
        }
        if (Path.GetExtension(relative).Length == 0)
            relative += BankFormat.Extension;
        key = AudioIds.BankName(relative);
        for (var i = s_addedPaths.Count - 1; i >= 0; i--)
        {
            var candidate = Path.Combine(s_addedPaths[i], relative);
            if (File.Exists(candidate))
            {
                path = candidate;
                return AudioResult.Success;
            }
        }
        if (s_basePath is not null && File.Exists(Path.Combine(s_basePath, relative)))
        {
            path = Path.Combine(s_basePath, relative);
            return AudioResult.Success;
        }
        EngineLog.LogWarning($"Audio: bank '{bankName}' was not found in {string.Join(", ", s_addedPaths.AsEnumerable().Reverse().Append(s_basePath ?? "(no base path)"))}.");
        return AudioResult.FileNotFound;
    }

    private static AudioResult ReadBank(string path, string key, out Bank? bank)
    {
        bank = null;
        try
        {
            var info = new FileInfo(path);
            if (info.Length > BankFormat.MaxFileBytes)
            {
                EngineLog.LogError($"Audio: bank '{path}' is {info.Length} bytes, more than a bank may be.");
                return AudioResult.InvalidFile;
            }
            bank = BankReader.Read(File.ReadAllBytes(path), key);
            return AudioResult.Success;
        }
        catch (BankReadException e)
        {
            EngineLog.LogError($"Audio: {e.Message}");
            return e.Result;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.LogError($"Audio: bank '{path}' could not be read: {e.Message}");
            return e is FileNotFoundException or DirectoryNotFoundException ? AudioResult.FileNotFound : AudioResult.Fail;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Whatever a damaged file makes the decoders throw, it is a bad bank, not a crash.
            EngineLog.LogError($"Audio: bank '{path}' could not be decoded: {e.Message}");
            return AudioResult.InvalidFile;
        }
    }

    /// <summary>Back to the state of a fresh process: no engine, no paths, no objects. For tests.</summary>
    internal static void ResetForTests()
    {
        Term();
        WaitForLoads(TimeSpan.FromSeconds(10));
        while (s_completions.TryDequeue(out _))
        {
        }
        lock (Sync)
        {
            s_objects.Clear();
            s_defaultListeners.Clear();
            s_addedPaths.Clear();
            s_basePath = null;
        }
    }
}
