/*
 * Holds play requests back until their banks are loaded, then posts them in order. Init comes
 * first: it sets up the engine and finds the 2D emitters, and before it PlaySource refuses
 * requests and Update serves none. PlaySource queues a pooled record and either marks it ready or
 * asks LoadBank, whose completion sets IsReady or Disposed. Update drains the queue from its head:
 * the record returns to the pool, the event is posted and the callback runs. Loading and playing
 * both rely on the bank dictionary, so code that unloads banks must update it too.
 */
using AudioMiddleware;
using Engine;

namespace com.quillmoor.wwise;

/// <summary>
/// The game's front to the audio middleware: loads banks (once, however many ask), plays events on the two 2D
/// tracks or on any emitter, and sets volumes, game parameters, states and switches. A play request waits in a
/// first-in-first-out queue until its banks are loaded; the queue is served once per frame, so sounds start in
/// request order. Main thread only; bank completions arrive on the main thread.
/// </summary>
public sealed class WwiseAudioManager : Behaviour
{
    public const string SettingsResource = "WwiseAudios/AkWwiseInitializationSettings";
    public const string SourcesTemplate = "WwiseAudios/AudiosSource";
    public const string ListenerTemplate = "WwiseAudios/AudioListener";

    /// <summary>
    /// Guards only the creation and reset of the instance; the queue and dictionaries have no lock
    /// and rely on the main-thread rule.
    /// </summary>
    private static readonly object locker = new();
    private static WwiseAudioManager? s_instance;

    private readonly Queue<AudioPlayHandler> playQueue = new();
    private readonly Dictionary<AudioTrack, AudioEmitter> dic_2D_ASs = new();
    /// <summary>
    /// True means loaded, false means the last finished load failed, and no entry means no finished
    /// load is on record. A false entry does not block another attempt.
    /// </summary>
    private readonly Dictionary<string, bool> m_LoadBankDics = new();
    /// <summary>
    /// A key marks an asynchronous load in flight. Its value may be null when nobody wants the
    /// answer, so test for the key, not the value.
    /// </summary>
    private readonly Dictionary<string, Action<bool>?> loadAsyncBankOkAction_Dics = new();
    private SoundEngineSettings? akWwiseInitializationSettings;
    private bool isInit;
    private string? last_bgm_event;

    /// <summary>
    /// Static, so the pooled records outlive a manager that is destroyed and replaced.
    /// </summary>
    public static AudioPlayHandlerPool OpHandlePool { get; } = new();

    public static WwiseAudioManager Instance
    {
        get
        {
            lock (locker)
            {
                // A destroyed manager is replaced here. The new one starts with empty dictionaries
                // and needs its own Init.
                if (!s_instance.IsAlive())
                {
                    var go = new SceneObject("WwiseAudioManager");
                    go.MarkPersistent();
                    s_instance = go.AddComponent<WwiseAudioManager>();
                }
                return s_instance;
            }
        }
    }

    /// <summary>The middleware the manager drives; our sound engine unless a test puts a fake here.</summary>
    public IAudioMiddleware Middleware { get; set; } = SoundEngineMiddleware.Instance;

    /// <summary>
    /// How long the request at the head of the queue may wait for its banks before it is dropped with callback
    /// false, so that a load that never answers cannot silence every later sound.
    /// </summary>
    public double BankWaitTimeoutSeconds { get; set; } = 30;

    public IReadOnlyDictionary<string, bool> LoadBankDics => m_LoadBankDics;

    public IReadOnlyDictionary<string, Action<bool>?> LoadAsyncBankOkAction_Dics => loadAsyncBankOkAction_Dics;

    public SoundEngineSettings? AkWwiseInitializationSettings => akWwiseInitializationSettings;

    public bool IsInit => isInit;

    public string? LastBgmEvent => last_bgm_event;

    public int QueuedCount => playQueue.Count;

    // ---- start-up ----

    public void Init(bool initPath)
    {
        if (isInit)
        {
            EngineLog.LogWarning("you have init!");
            return;
        }
        // The returned bool is not used: a missing folder is logged inside the call and start-up
        // goes on.
        if (initPath)
            SetLoadBankRootPath(WwisePathManager.GetWwiseStreamingRootPath(), WwisePathManager.GetWwiseWriteRootPath());

        // The middleware must wake with its settings, so the initializer is added while the object is inactive.
        SceneObject.SetActive(false);
        var initializer = SceneObject.AddComponent<AudioInitializer>();
        var settings = Resources.Load<SoundEngineSettings>(SettingsResource);
        if (settings is not null)
        {
            akWwiseInitializationSettings = settings;
            initializer.Settings = settings;
            SceneObject.SetActive(true);
        }
        else
        {
            EngineLog.LogError("没加载到——AkWwiseInitializationSettings");
        }

        var template = Resources.Load<Template>(SourcesTemplate);
        if (template is not null)
        {
            var sources = Instantiate(template, Transform, worldPositionStays: false);
            // A child becomes a track only if it has an emitter and its name parses as an
            // AudioTrack, so a child named "BGM" fills track 0. Other children are skipped, and if
            // two map to the same track the later one is kept.
            for (var i = 0; i < sources.Transform.ChildCount; i++)
            {
                var child = sources.Transform.GetChild(i);
                var emitter = child.SceneObject.GetComponent<AudioEmitter>();
                if (emitter is null || !Enum.TryParse<AudioTrack>(child.SceneObject.Name, out var track))
                    continue;
                CheckAkGameObjListener(emitter);
                dic_2D_ASs[track] = emitter;
            }
        }
        else
        {
            EngineLog.LogError($"The audio template '{SourcesTemplate}' is missing; there are no 2D tracks.");
        }
        isInit = true;
    }

    // ---- banks ----

    public void LoadBank(string bank_name, Action<bool>? callback, bool isAsync)
    {
        // Only a recorded success answers at once, and the callback then runs before LoadBank
        // returns. Callers must therefore finish their own set-up before calling.
        if (m_LoadBankDics.TryGetValue(bank_name, out var loaded) && loaded)
        {
            callback?.Invoke(true);
            return;
        }
        if (isAsync)
        {
            // Later callers join the load in flight instead of starting another: three requests
            // for one bank give one middleware call and three callbacks, in request order. Adding
            // to a null delegate is fine, and a delegate added twice runs twice.
            if (loadAsyncBankOkAction_Dics.TryGetValue(bank_name, out var pending))
            {
                loadAsyncBankOkAction_Dics[bank_name] = pending + callback;
                return;
            }
            // Registered before the middleware is called, so that even an immediate completion
            // finds its waiters.
            loadAsyncBankOkAction_Dics[bank_name] = callback;
            Middleware.LoadBankAsync(bank_name, result =>
            {
                var ok = result == AudioResult.Success;
                // The result is recorded and the key removed before the waiters run. A waiter that
                // asks for the same bank again thus gets the recorded success or starts a new
                // load, rather than joining one that has already ended.
                m_LoadBankDics[bank_name] = ok;
                loadAsyncBankOkAction_Dics.Remove(bank_name, out var waiting);
                waiting?.Invoke(ok);
            });
            return;
        }
        // A synchronous load reports what really happened, so later plays never post into a missing bank.
        var success = Middleware.LoadBank(bank_name) == AudioResult.Success;
        m_LoadBankDics[bank_name] = success;
        callback?.Invoke(success);
    }

    /// <summary>
    /// There is no use count: one call unloads the bank however many callers asked for it. Removing
    /// the record makes the next play load it again.
    /// </summary>
    public void UnloadBank(string bank_name)
    {
        Middleware.UnloadBank(bank_name);
        m_LoadBankDics.Remove(bank_name);
    }

    // ---- playing ----

    public void Play2D(AudioTrack track, string eventName, string bank_path, List<string>? refs_bank_path)
    {
        var emitter = Get2DSource(track);
        // Pause and resume act by event name, so the name is kept from the moment of the request.
        if (track == AudioTrack.BGM)
            last_bgm_event = eventName;
        PlaySource(emitter, eventName, bank_path, refs_bank_path, null, null);
    }

    public void Stop2D(AudioTrack track) => StopSource(Get2DSource(track));

    public void Play3DEffect(AudioEmitter? emitter, string eventName, string bank_name, List<string>? refs_bank_path, AudioListener? listener, Action<bool>? callback) =>
        PlaySource(emitter, eventName, bank_name, refs_bank_path, listener, callback);

    public void Stop3DEffect(AudioEmitter? emitter) => StopSource(emitter);

    /// <summary>
    /// A request refused by the first two checks is not queued and its callback does not run; a
    /// queued one gets its answer from ServeQueue.
    /// </summary>
    public void PlaySource(AudioEmitter? emitter, string eventName, string bank_name, List<string>? refs_bank_path, AudioListener? listener, Action<bool>? callback)
    {
        if (!isInit)
        {
            EngineLog.LogWarning("please init!");
            return;
        }
        if (!emitter.IsAlive())
        {
            EngineLog.LogWarning("AkGameObj is null!");
            return;
        }
        // A null or destroyed listener is ignored, and one already attached is not attached again.
        if (listener.IsAlive() && !emitter.HasListener(listener))
            listener.StartListeningToEmitter(emitter);

        var handler = OpHandlePool.Get();
        handler.eventName = eventName;
        handler.in_emitter = emitter;
        handler.play_callback = callback;
        handler.QueuedAt = Time.RealtimeSinceStartup;
        // Queued before any bank is asked for, so its place follows the order of calls and not the
        // order in which loads end.
        playQueue.Enqueue(handler);

        var mainLoaded = IsRecordedLoaded(bank_name);
        // A null or empty list counts as loaded.
        var refsLoaded = refs_bank_path is not { Count: > 0 } || AllRecordedLoaded(refs_bank_path);
        // Even a ready request waits for ServeQueue, so it cannot overtake earlier ones still
        // waiting.
        if (mainLoaded && refsLoaded)
            handler.IsReady = true;
        else if (refs_bank_path is { Count: > 0 })
            WaitForBanks(handler, bank_name, refs_bank_path, mainLoaded);
        else
            WaitForBank(handler, bank_name);
    }

    // The waiting paths live apart so that a request whose banks are loaded allocates nothing.
    private void WaitForBanks(AudioPlayHandler handler, string bank_name, List<string> refs, bool mainLoaded)
    {
        // Remembers which use of the pooled record this is. If the request is taken at version 4
        // and then times out, Release raises the version to 5, and a load ending later sees 5
        // instead of 4 and leaves the record alone.
        var version = handler.Version;
        var need = refs.Count;
        var done = 0;
        void RefLoaded(bool ok)
        {
            if (handler.Version != version)
                return;
            // A failure is not counted in done, so the count can no longer reach need and the main
            // bank is not requested for this play.
            if (!ok)
            {
                handler.Disposed = true;
                EngineLog.LogError("bank_name is not find =" + bank_name);
                return;
            }
            // The main bank is requested only after the last reference bank. With two references,
            // the first success makes done 1 and returns, and the second makes it 2 and goes on. A
            // bank listed twice is counted twice in need and also answers twice, so the numbers
            // still meet.
            if (++done != need)
                return;
            if (mainLoaded)
            {
                handler.IsReady = true;
                return;
            }
            LoadBank(bank_name, mainOk =>
            {
                // Checked again because the request may have been dropped while the main bank was
                // loading.
                if (handler.Version != version)
                    return;
                if (mainOk)
                    handler.IsReady = true;
                else
                {
                    handler.Disposed = true;
                    EngineLog.LogError("bank_name is not find =" + bank_name);
                }
            }, true);
        }
        // Banks already loaded call RefLoaded inside this loop, which works because need was fixed
        // beforehand.
        foreach (var refBank in refs)
            LoadBank(refBank, RefLoaded, true);
    }

    private void WaitForBank(AudioPlayHandler handler, string bank_name)
    {
        // The same guard against a reused record as in WaitForBanks, here for a single bank.
        var version = handler.Version;
        LoadBank(bank_name, ok =>
        {
            if (handler.Version != version)
                return;
            if (ok)
                handler.IsReady = true;
            else
            {
                handler.Disposed = true;
                EngineLog.LogError("[Ww] bank_name is not find =" + bank_name);
            }
        }, true);
    }

    /// <summary>Stops what the emitter plays and drops its requests still waiting for banks.</summary>
    public void StopSource(AudioEmitter? emitter)
    {
        if (!emitter.IsAlive())
            return;
        Middleware.StopAll(emitter.SceneObject);
        // Requests are only marked, as a Queue cannot remove from its middle; ServeQueue drops
        // them when they reach the head. A bank that finishes meanwhile may still set IsReady, but
        // Disposed takes precedence there.
        foreach (var h in playQueue)
        {
            if (ReferenceEquals(h.in_emitter, emitter))
                h.Disposed = true;
        }
    }

    protected override void Update()
    {
        if (isInit)
            ServeQueue();
    }

    /// <summary>Plays every request at the head of the queue whose banks are loaded; a waiting one holds the rest back.</summary>
    private void ServeQueue()
    {
        while (playQueue.Count > 0)
        {
            var head = playQueue.Peek();
            var emitter = head.in_emitter;
            if (!head.Disposed && !head.IsReady)
            {
                // The wait is measured from PlaySource, not from reaching the head. With the limit
                // at 30 s, unready requests queued at 0 s and 10 s are dropped by the first
                // updates at or after 30 s and 40 s; had both been queued at 0 s, one pass would
                // drop both.
                if (Time.RealtimeSinceStartup - head.QueuedAt < BankWaitTimeoutSeconds)
                    return;
                EngineLog.LogError($"The sound '{head.eventName}' waited {BankWaitTimeoutSeconds} s for its banks and is dropped.");
                head.Disposed = true;
            }
            playQueue.Dequeue();
            // Copied out first, because Release clears the record. Releasing before the callback
            // lets a play started inside it reuse the record, and if that play is ready the loop
            // serves it in the same pass.
            var eventName = head.eventName;
            var callback = head.play_callback;
            // An emitter destroyed while its sound waited cannot play it.
            var play = !head.Disposed && emitter.IsAlive();
            OpHandlePool.Release(head);
            try
            {
                if (play)
                    emitter!.PlayingId = Middleware.PostEvent(eventName!, emitter.SceneObject);
            }
            catch (Exception e)
            {
                // A failed post becomes a false answer, so the caller still hears about it and the
                // queue moves on.
                EngineLog.LogException(e);
                play = false;
            }
            // Kept apart from the post, so an exception thrown by a callback is logged without
            // stopping the requests behind it.
            try
            {
                callback?.Invoke(play);
            }
            catch (Exception e)
            {
                EngineLog.LogException(e);
            }
        }
    }

    // ---- tracks, volume, parameters ----

    public AudioEmitter? GetAkGameObj(AudioTrack track) => Get2DSource(track);

    /// <summary>
    /// Null when the template gave no emitter for the track or the emitter was destroyed. Callers
    /// can pass the null on: PlaySource warns, while StopSource and SetVolume do nothing.
    /// </summary>
    public AudioEmitter? Get2DSource(AudioTrack track) =>
        dic_2D_ASs.TryGetValue(track, out var e) && e.IsAlive() ? e : null;

    public void SetVolume(AudioTrack track, float volume) => SetVolume(Get2DSource(track), volume);

    /// <summary>Sets the bus volume from the emitter to each of its listeners.</summary>
    public void SetVolume(AudioEmitter? emitter, float volume)
    {
        if (!emitter.IsAlive())
            return;
        foreach (var listener in emitter.Listeners)
            Middleware.SetOutputBusVolume(emitter.SceneObject, listener.SceneObject, volume);
    }

    public void SetAkGameObjVolume(SceneObject emitter, SceneObject listener, float volume) =>
        Middleware.SetOutputBusVolume(emitter, listener, volume);

    public void SetRTPCValue(string in_pszRtpcName, float in_value, SceneObject? in_gameObjectID) =>
        Middleware.SetRTPCValue(in_pszRtpcName, in_value, in_gameObjectID);

    public void SetState(string in_pszStateGroup, string in_pszState) => Middleware.SetState(in_pszStateGroup, in_pszState);

    public void SetSwitch(string in_pszSwitchGroup, string in_pszSwitchState, SceneObject? in_gameObjectID) =>
        Middleware.SetSwitch(in_pszSwitchGroup, in_pszSwitchState, in_gameObjectID);

    public void PauseBGM() => OnBgm(EventActionType.Pause);

    public void ResumeBGM() => OnBgm(EventActionType.Resume);

    private void OnBgm(EventActionType action)
    {
        // Does nothing until a BGM event has been requested. The action targets the latest
        // requested name on the track's emitter.
        var bgm = Get2DSource(AudioTrack.BGM);
        if (string.IsNullOrEmpty(last_bgm_event) || bgm is null)
            return;
        Middleware.ExecuteActionOnEvent(last_bgm_event, action, bgm.SceneObject);
    }

    public void Pause(AudioEmitter? emitter, string eventName)
    {
        if (emitter.IsAlive())
            Middleware.ExecuteActionOnEvent(eventName, EventActionType.Pause, emitter.SceneObject);
    }

    public void Resume(AudioEmitter? emitter, string eventName)
    {
        if (emitter.IsAlive())
            Middleware.ExecuteActionOnEvent(eventName, EventActionType.Resume, emitter.SceneObject);
    }

    public void ResetSoundEngine()
    {
        if (!isInit)
            return;
        // Forgetting the records makes later plays ask the middleware for their banks again after
        // the reset.
        m_LoadBankDics.Clear();
        if (akWwiseInitializationSettings is not null)
            Middleware.ResetSoundEngine(akWwiseInitializationSettings);
    }

    // ---- listeners ----

    /// <summary>An emitter without listeners gets a non-default listener on its own object, so it hears itself.</summary>
    public void CheckAkGameObjListener(AudioEmitter? emitter)
    {
        if (!emitter.IsAlive())
            return;
        if (emitter.Listeners.Count == 0)
        {
            // Reuses a listener already on the object, so a repeated check does not add a second
            // one.
            var listener = emitter.SceneObject.GetOrAddComponent<AudioListener>();
            listener.SetIsDefaultListener(false);
            listener.StartListeningToEmitter(emitter);
            return;
        }
        foreach (var l in emitter.Listeners)
            l.SetIsDefaultListener(false);
    }

    public AudioListener? CreateListener(SceneObject? parent)
    {
        var template = Resources.Load<Template>(ListenerTemplate);
        if (template is null)
        {
            EngineLog.LogError($"The audio template '{ListenerTemplate}' is missing.");
            return null;
        }
        // The new listener is not tied to an emitter yet; pass it to StartListeningToEmitter or to
        // a play call. Without a parent it is created with a null transform.
        var listener = Instantiate(template, parent?.Transform, worldPositionStays: false);
        return listener.GetComponentInChildren<AudioListener>(includeInactive: true);
    }

    public void ClearAkGameObjListener(SceneObject? gameObject)
    {
        var emitter = gameObject.IsAlive() ? gameObject.GetComponent<AudioEmitter>() : null;
        if (emitter is null)
            return;
        // Walks a copy, since detaching a listener can change emitter.Listeners, and changing a
        // list during foreach throws.
        foreach (var l in emitter.Listeners.ToArray())
            l.StopListeningToEmitter(emitter);
    }

    public void StartListeningToEmitter(AudioEmitter? emitter, AudioListener? listener)
    {
        if (emitter.IsAlive() && listener.IsAlive())
            listener.StartListeningToEmitter(emitter);
    }

    public void StopListeningToEmitter(AudioEmitter? emitter, AudioListener? listener)
    {
        // Unlike StartListeningToEmitter, this tests the emitter only for null, so a listener can
        // still let go of one that was destroyed.
        if (emitter is not null && listener.IsAlive())
            listener.StopListeningToEmitter(emitter);
    }

    // ---- base paths ----

    public bool SetLoadBankStreamingRootPath(string path)
    {
        if (Middleware.SetBasePath(path))
            return true;
        EngineLog.LogError("不存在此音频路径:" + path);
        return false;
    }

    public bool SetLoadBankWriteRootPath(string path)
    {
        if (Middleware.AddBasePath(path))
            return true;
        EngineLog.LogError("不存在此音频路径:" + path);
        return false;
    }

    /// <summary>
    /// The write folder is added only if the streaming folder was accepted, and the result is true
    /// only when both were.
    /// </summary>
    public bool SetLoadBankRootPath(string streamingRootPath, string writeRootPath) =>
        SetLoadBankStreamingRootPath(streamingRootPath) && SetLoadBankWriteRootPath(writeRootPath);

    /// <summary>
    /// False both for a failed load and for a bank with no record, so either case leads PlaySource
    /// to ask for a load.
    /// </summary>
    private bool IsRecordedLoaded(string bank) => m_LoadBankDics.TryGetValue(bank, out var loaded) && loaded;

    private bool AllRecordedLoaded(List<string> banks)
    {
        foreach (var b in banks)
        {
            if (!IsRecordedLoaded(b))
                return false;
        }
        return true;
    }

    internal static void ResetForTests()
    {
        lock (locker)
        {
            if (s_instance.IsAlive())
                DestroyImmediate(s_instance.SceneObject);
            s_instance = null;
        }
        // The pool is static and would otherwise carry its records and counts into the next test.
        OpHandlePool.Reset();
    }
}
