using System.Collections.Concurrent;
using System.Diagnostics;
using System.Reflection;
using SRM = System.Reflection.Metadata;

namespace Engine;

/// <summary>
/// The frame loop. One frame: events (platform events, focus, pause, work posted to the main thread, web requests) -> pending
/// scene loads -> Start for new behaviours -> fixed steps -> Update -> routines waiting a frame or seconds ->
/// LateUpdate -> render -> end-of-frame routines -> deferred destroys -> quit when asked -> present and pace.
/// Constructing a loop resets the engine's process-wide state, so a test can build one per case.
/// </summary>
public sealed class EngineLoop : IDisposable
{
    private static readonly object s_hookLock = new();
    private static List<MethodInfo>? s_hooks;

    private readonly IClock _clock;
    private readonly World _world;
    private readonly ConcurrentQueue<(bool Focus, bool Value)> _appEvents = new();
    private double _lastFrameStart;
    private double _fixedAccumulator;
    private volatile bool _quitRequested;
    private bool _started;

    public EngineLoop(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        Options = options;
        _clock = options.Clock;
        _world = new World();
        World.Reset(_world);
        MainThreadDispatcher.InstallOnCurrentThread();
        EngineLog.Reset();
        Time.Reset(_clock);
        Application.Configure(options);
        Layers.Reset();
        Input.Reset();
        Screen.Reset();
        DeviceInfo.Reset();
        Performance.Reset();
        SceneLoader.Reset();
        Resources.Reset();
        ObjectDocument.ResetResolver();
        AssetBundle.Reset();
        WebRequest.AbortAll();
        Preferences.Reset();
        Current = this;
    }

    public static EngineLoop? Current { get; private set; }

    public EngineOptions Options { get; }

    public IEnginePlatform Platform { get; set; } = HeadlessPlatform.Instance;

    public bool IsStarted => _started;

    public bool IsFinished { get; private set; }

    public bool QuitRequested => _quitRequested;

    /// <summary>
    /// Stopwatch stamps at the ends of the frame's stages, in <see cref="FrameStage"/> order, each overwritten as the
    /// stage ends: a frame breakdown reads what the frame spent where (cheap enough to take every frame).
    /// </summary>
    public long[] StageStamps { get; } = new long[(int)FrameStage.Count];

    /// <summary>The main thread's allocated bytes at the ends of the frame's stages, taken with <see cref="StageStamps"/>.</summary>
    public long[] StageBytes { get; } = new long[(int)FrameStage.Count];

    /// <summary>
    /// <see cref="StageStamps"/> of the last whole frame, copied as the next one begins: a breakdown taken during
    /// a frame reads the frame before it from begin to present.
    /// </summary>
    public long[] LastFrameStamps { get; } = new long[(int)FrameStage.Count];

    /// <summary><see cref="StageBytes"/> of the last whole frame.</summary>
    public long[] LastFrameBytes { get; } = new long[(int)FrameStage.Count];

    /// <summary>Raised on the main thread right after the before-first-scene hooks.</summary>
    public event Action? Started;

    /// <summary>Runs the before-first-scene hooks and loads the first scene, at once.</summary>
    public void Start(string? firstScene = null)
    {
        if (_started)
            throw new InvalidOperationException("The engine loop has already started.");
        using var _ = new MainThreadScope();
        _started = true;
        Application.IsPlaying = true;
        if (Options.RunStartupHooks)
            RunStartupHooks();
        Started?.Invoke();
        _lastFrameStart = _clock.Now;
        if (firstScene is not null)
            SceneLoader.LoadNow(firstScene, LoadSceneMode.Single);
    }

    /// <summary>Runs one frame. False once the loop has quit.</summary>
    public bool Step()
    {
        if (IsFinished)
            return false;
        if (!_started)
            Start();
        using var scope = new MainThreadScope();
        if (_clock is TestClock { AutoAdvance: > 0 } test)
            test.Advance(test.AutoAdvance);
        StageStamps.CopyTo(LastFrameStamps, 0);
        StageBytes.CopyTo(LastFrameBytes, 0);
        Stamp(FrameStage.Begin);
        var frameStart = _clock.Now;
        var unscaled = Math.Max(0, frameStart - _lastFrameStart);
        _lastFrameStart = frameStart;
        Time.FrameCount++;
        Time.UnscaledFrameDelta = (float)unscaled;
        Time.FrameDelta = (float)Math.Min(unscaled, Time.MaximumDeltaTime) * Time.TimeScale;
        Time.TimeSinceStartDouble += Time.FrameDelta;
        Time.UnscaledTimeDouble += unscaled;

        // events
        CallPlatform(static (p, l) => p.PumpEvents(l));
        while (_appEvents.TryDequeue(out var ev))
            DispatchAppEvent(ev.Focus, ev.Value);
        MainThreadDispatcher.Instance.Drain();
        WebRequest.PumpAll();
        EngineLog.DrainWorkerMessages();
        Stamp(FrameStage.Events);

        SceneLoader.ProcessPending();
        _world.RunPendingStarts();
        RunFixedSteps();
        _world.RunPendingStarts();
        Stamp(FrameStage.Starts);
        _world.RunUpdate();
        Stamp(FrameStage.Update);
        _world.Routines.RunAfterUpdate();
        Stamp(FrameStage.Routines);
        _world.RunLateUpdate();
        Stamp(FrameStage.LateUpdate);
        CallPlatform(static (p, l) => p.Render(l));
        Stamp(FrameStage.Render);
        _world.Routines.RunEndOfFrame();
        _world.FlushDestroys();
        Stamp(FrameStage.EndOfFrame);

        if (_quitRequested)
        {
            Quit();
            return false;
        }
        bool paced;
        try
        {
            paced = Platform.Present(this);
        }
        catch (Exception e)
        {
            EngineLog.LogException(e);
            paced = false;
        }
        if (!paced && Application.TargetFrameRate > 0)
            _clock.WaitUntil(frameStart + 1.0 / Application.TargetFrameRate);
        Stamp(FrameStage.Present);
        return true;
    }

    private void Stamp(FrameStage stage)
    {
        StageStamps[(int)stage] = Stopwatch.GetTimestamp();
        StageBytes[(int)stage] = GC.GetAllocatedBytesForCurrentThread();
    }

    // A failing host call (a lost window, a driver error) is logged; the frame goes on.
    private void CallPlatform(Action<IEnginePlatform, EngineLoop> call)
    {
        try
        {
            call(Platform, this);
        }
        catch (Exception e)
        {
            EngineLog.LogException(e);
        }
    }

    // Fixed steps eat the scaled frame time in whole steps. After a stall, at most MaximumFixedStepsPerFrame run and
    // the rest of the backlog is dropped, so one slow frame can't start a spiral of ever longer frames.
    private void RunFixedSteps()
    {
        var step = Time.FixedDeltaTime;
        _fixedAccumulator += Time.FrameDelta;
        var steps = 0;
        while (_fixedAccumulator >= step)
        {
            if (steps == Time.MaximumFixedStepsPerFrame)
            {
                _fixedAccumulator %= step;
                break;
            }
            Time.InFixedStep = true;
            Time.FixedTimeDouble += step;
            try
            {
                _world.RunFixedUpdate();
                _world.Routines.RunFixed();
            }
            finally
            {
                Time.InFixedStep = false;
            }
            _fixedAccumulator -= step;
            steps++;
        }
    }

    /// <summary>Runs frames until quit, the frame limit or cancellation. Returns the number of frames run.</summary>
    public int Run(int maxFrames = 0, CancellationToken cancellation = default)
    {
        using var reg = cancellation.Register(RequestQuit);
        // The main thread belongs to the loop while it runs, so awaits between frames resume here too.
        SynchronizationContext.SetSynchronizationContext(MainThreadDispatcher.Instance);
        var frames = 0;
        while (true)
        {
            if (maxFrames > 0 && frames + 1 >= maxFrames)
                RequestQuit();
            var goOn = Step();
            frames++;
            if (!goOn)
                return frames;
        }
    }

    /// <summary>Asks for a quit at the end of the current frame. Safe from any thread.</summary>
    public void RequestQuit() => _quitRequested = true;

    /// <summary>Focus changes; safe from any thread (delivered with the next frame's events when not on the main thread).</summary>
    public void SendFocus(bool hasFocus)
    {
        if (MainThreadDispatcher.IsMainThread)
            DispatchAppEvent(true, hasFocus);
        else
            _appEvents.Enqueue((true, hasFocus));
    }

    public void SendPause(bool paused)
    {
        if (MainThreadDispatcher.IsMainThread)
            DispatchAppEvent(false, paused);
        else
            _appEvents.Enqueue((false, paused));
    }

    private void DispatchAppEvent(bool focus, bool value)
    {
        if (focus)
        {
            if (Application.IsFocused == value)
                return;
            Application.IsFocused = value;
            _world.SendFocus(value);
        }
        else
        {
            if (Application.IsPaused == value)
                return;
            Application.IsPaused = value;
            _world.SendPause(value);
        }
    }

    private void Quit()
    {
        if (IsFinished)
            return;
        using var scope = new MainThreadScope();
        IsFinished = true;
        Application.IsQuitting = true;
        Application.RaiseQuitting();
        _world.SendQuit();
        _world.Routines.StopEverything();
        _world.DestroyEverything();
        Preferences.Save();
        try
        {
            Platform.Shutdown();
        }
        catch (Exception e)
        {
            EngineLog.LogException(e);
        }
        Application.IsPlaying = false;
    }

    /// <summary>Quits (quit callbacks, then every object destroyed) if the loop has not finished yet.</summary>
    public void Dispose()
    {
        if (_started)
            Quit();
        else
            IsFinished = true;
        if (ReferenceEquals(Current, this))
            Current = null;
    }

    // Engine code (frames, the first scene) runs with the dispatcher as its synchronization context, so an await
    // inside a callback resumes on the main thread; the caller's own context comes back afterwards.
    private readonly struct MainThreadScope : IDisposable
    {
        private readonly SynchronizationContext? _previous;

        public MainThreadScope()
        {
            MainThreadDispatcher.ClaimCurrentThread();
            _previous = SynchronizationContext.Current;
            SynchronizationContext.SetSynchronizationContext(MainThreadDispatcher.Instance);
        }

        public void Dispose() => SynchronizationContext.SetSynchronizationContext(_previous);
    }

    private static void RunStartupHooks()
    {
        foreach (var m in FindHooks())
        {
            try
            {
                m.Invoke(null, null);
            }
            catch (TargetInvocationException e)
            {
                EngineLog.LogException(e.InnerException ?? e);
            }
        }
    }

    private static List<MethodInfo> FindHooks()
    {
        lock (s_hookLock)
        {
            if (s_hooks is not null)
                return s_hooks;
            LoadReferencedAssemblies();
            var engine = typeof(EngineLoop).Assembly.GetName().Name;
            var hooks = new List<MethodInfo>();
            foreach (var a in AppDomain.CurrentDomain.GetAssemblies())
            {
                if (a.IsDynamic || (a != typeof(EngineLoop).Assembly && !a.GetReferencedAssemblies().Any(r => r.Name == engine)))
                    continue;
                if (!FindHooksInMetadata(a, hooks))
                    FindHooksByReflection(a, hooks);
            }
            s_hooks = hooks;
            return hooks;
        }
    }

    // Reads the attribute table of the assembly's metadata instead of materialising every type and method, which
    // took a good part of a bare start; only the marked methods are resolved. False when the metadata can't be read.
    private static unsafe bool FindHooksInMetadata(Assembly assembly, List<MethodInfo> hooks)
    {
        if (!SRM.AssemblyExtensions.TryGetRawMetadata(assembly, out var blob, out var length))
            return false;
        var reader = new SRM.MetadataReader(blob, length);
        var attribute = typeof(BeforeFirstSceneAttribute);
        foreach (var handle in reader.CustomAttributes)
        {
            var custom = reader.GetCustomAttribute(handle);
            if (custom.Parent.Kind != SRM.HandleKind.MethodDefinition || !IsType(reader, custom.Constructor, attribute))
                continue;
            var token = SRM.Ecma335.MetadataTokens.GetToken(custom.Parent);
            if (assembly.ManifestModule.ResolveMethod(token) is MethodInfo { IsStatic: true } m && m.GetParameters().Length == 0)
                hooks.Add(m);
        }
        return true;
    }

    // Whether an attribute constructor belongs to the type of that name.
    private static bool IsType(SRM.MetadataReader reader, SRM.EntityHandle constructor, Type type)
    {
        SRM.StringHandle name, space;
        switch (constructor.Kind)
        {
            case SRM.HandleKind.MemberReference:
                var parent = reader.GetMemberReference((SRM.MemberReferenceHandle)constructor).Parent;
                if (parent.Kind != SRM.HandleKind.TypeReference)
                    return false;
                var reference = reader.GetTypeReference((SRM.TypeReferenceHandle)parent);
                (name, space) = (reference.Name, reference.Namespace);
                break;
            case SRM.HandleKind.MethodDefinition:
                var definition = reader.GetTypeDefinition(reader.GetMethodDefinition((SRM.MethodDefinitionHandle)constructor).GetDeclaringType());
                (name, space) = (definition.Name, definition.Namespace);
                break;
            default:
                return false;
        }
        return reader.StringComparer.Equals(name, type.Name) && reader.StringComparer.Equals(space, type.Namespace!);
    }

    private static void FindHooksByReflection(Assembly assembly, List<MethodInfo> hooks)
    {
        Type[] types;
        try
        {
            types = assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            types = e.Types.Where(t => t is not null).ToArray()!;
        }
        foreach (var t in types)
        {
            foreach (var m in t.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
            {
                if (m.IsDefined(typeof(BeforeFirstSceneAttribute)) && m.GetParameters().Length == 0)
                    hooks.Add(m);
            }
        }
    }

    // Assemblies load lazily; the hooks of the app's own libraries must be found before anything touched them.
    private static void LoadReferencedAssemblies()
    {
        var entry = Assembly.GetEntryAssembly();
        if (entry is null)
            return;
        var seen = new HashSet<string>(AppDomain.CurrentDomain.GetAssemblies().Select(a => a.GetName().Name ?? string.Empty));
        var queue = new Queue<Assembly>([entry]);
        while (queue.Count > 0)
        {
            foreach (var r in queue.Dequeue().GetReferencedAssemblies())
            {
                if (r.Name is null || !seen.Add(r.Name) || r.Name.StartsWith("System", StringComparison.Ordinal) || r.Name.StartsWith("Microsoft", StringComparison.Ordinal))
                    continue;
                try
                {
                    queue.Enqueue(Assembly.Load(r));
                }
                catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException)
                {
                }
            }
        }
    }
}

/// <summary>The stages of a frame whose ends <see cref="EngineLoop.StageStamps"/> stamps.</summary>
public enum FrameStage
{
    Begin,
    Events,
    Starts,
    Update,
    Routines,
    LateUpdate,
    Render,
    EndOfFrame,
    Present,
    Count,
}
