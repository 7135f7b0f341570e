using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Graphics;
using ZK_Common;
using ZK_Resource;
using ZK_Terrain;

namespace Client.World;

/// <summary>
/// The streamed world as the module runs it: device classes from the device, the terrain's pools, bundle loader,
/// frame-spreading queues and delay loaders installed, the packaged file version and index read, then the loader
/// component on this object tracking the player, with the game camera behind the player and the world's
/// listeners registered. Every frame it ticks the loader and the resource loader and hands the loader its render
/// call. A failure in the boot chain stops it with an error line.
/// </summary>
public sealed class GameWorld : Behaviour
{
    public const string WorldConfigName = "World";

    /// <summary>Frames the world waits after a walk's end has settled (and the instantiation queue has run dry), for the objects finished over frames.</summary>
    public const int SettleFrames = 30;

    /// <summary>Milliseconds a frame of the shown world may spend decoding assets loaded one by one (the scene configurations a border asks for).</summary>
    public const double DecodeBudgetMs = 3;

    public const string FirstWorldFrameLine = "Client.World: first world frame: ";

    /// <summary>The game's frame rate where no display paces the frames, from the world's first frame on.</summary>
    public const int FrameRate = 60;
    public const string WalkDoneLine = "Client.World: walk done: ";
    public const string EffectsLine = "Client.World: water, grass and decals: ";

    private readonly WorldStats m_standing = new();
    private readonly WorldStats m_walking = new();
    private readonly List<ulong> m_ids = new();
    private WorldSwitches m_switches = new();
    private WorldLook? m_look;
    private WorldListener? m_listener;
    private long m_frame;
    private long m_firstWorldFrame = -1;
    private long m_settledAt = -1;
    private int m_standLeft;
    private float m_playerSpeed;
    private bool m_reported;

    public string BootStage { get; private set; } = "created";

    public TerrainLoader? Loader { get; private set; }

    public WorldView? View { get; private set; }

    public WorldWalk? Walk { get; private set; }

    /// <summary>The lake's water, the meadows' grass and the ground's decals.</summary>
    public WorldWaterGrass? Effects { get; private set; }

    /// <summary>Set by the module's entry: called once the player stands in the world (the shared world starts there).</summary>
    public Action<WorldView>? PlayerPlaced;

    public bool IsWorldShown => m_firstWorldFrame >= 0;

    protected override void Awake()
    {
        m_switches = WorldSwitches.Parse(Application.CommandLineArgs);
        if (m_switches.FrameBreakdown && GraphicsDevice.Current is { } device)
            device.PassTimer.Enabled = true;
        FrameCosts.Enabled = m_switches.FrameBreakdown;
        SetDeviceClasses(lowVariants: false);
        // Until the first ring is in, frames that no display paces keep the start-up chain's rate: the ring's loads
        // hand over from frame to frame (a read finished on a worker is taken up the next frame), and at the game's
        // rate each hand-over waited most of a 60th of a second. The game's rate comes with the world's first frame.
        Application.TargetFrameRate = GameMainEntry.StartupFrameRate;
        TerrainLog.InitGlobal();
        ResourceManager.InitGlobal();
        ResourceAssetPool.InitGlobal();
        ResourceAssetInfoPool.InitGlobal();
        ResourceLoader.InitGlobal(this, new ResourceProcessAB());
        TerrainCoordPool.InitGlobal();
        TerrainResourceManager.InitGlobal();
        TerrainObjects.InitGlobal(this);
        // House items and the house fallback read the terrain's own bundles: the world ships its templates there.
        TerrainBundleBridge.UseTerrainBundles();
        InstallQueues();
        View = WorldView.Build(SceneObject);
        m_look = WorldLook.Start(SceneObject, View, m_switches);
        Effects = Child("WaterGrass").AddComponent<WorldWaterGrass>();
        (Effects.WaterOn, Effects.GrassOn, Effects.DecalsOn) = (!m_switches.NoWater, !m_switches.NoGrass, !m_switches.NoDecals);
        CameraTouches.s_source = ReadTouches;
        BootStage = "file version";
        ResourceManager.LoadFileVersion(this, LoadFileIndex, () => Fail("Client.World: the packaged file version did not load; the world stays empty."));
    }

    // The launcher stored the device level it measured (3 high, 1 low), --quality stands in for it in a run; a
    // device never measured is judged by its memory. Before the file index is in, nothing says the world ships its
    // low-detail variants, so no device is of the low class yet.
    private void SetDeviceClasses(bool lowVariants)
    {
        var lowest = LocalData.Get(LocalDataType.LowestDevice, 0) == 1;
        var (low, high) = DeviceClasses(Level(m_switches.Quality), lowest, TerrainUtil.IsLowMemoryDevice, DeviceInfo.SystemMemorySize, lowVariants);
        TerrainUtil.SetDeviceClasses(low, high, lowest);
    }

    /// <summary>The level a run draws at: the --quality switch's, else the stored device level (-1 when never measured).</summary>
    public static int Level(string? quality) => quality switch
    {
        "low" => 1,
        "middle" => 2,
        "high" => 3,
        _ => LocalData.Get(LocalDataType.DeviceLevel, -1),
    };

    /// <summary>
    /// The terrain's device classes for a level. The low class asks for every scene and lightmap in its "_low"
    /// variant: a world packaged without them would stay empty, so there a low level keeps the middle class.
    /// </summary>
    public static (bool Low, bool High) DeviceClasses(int level, bool lowest, bool lowMemory, int memoryMB, bool lowVariants)
    {
        var low = lowVariants && (level == 1 || lowest || lowMemory);
        var high = !low && level != 1 && (level == 3 || (level < 0 && memoryMB >= 8192));
        return (low, high);
    }

    /// <summary>Whether the packaged world carries low-detail variants ("_low" scenes or lightmaps).</summary>
    public static bool HasLowVariants(IEnumerable<BundleFileInfo> bundles) =>
        bundles.Any(b => b.FileName is { } name && (name.Contains("_low.", StringComparison.OrdinalIgnoreCase) || name.Contains("_low_", StringComparison.OrdinalIgnoreCase)));

    // The index says whether the world has its low variants: a low device gets its class (and its load pace) now.
    private void ClassifyAgainstTheIndex()
    {
        var wasLow = TerrainUtil.IsLowDevice;
        var wasHigh = TerrainUtil.IsHighDevice;
        SetDeviceClasses(HasLowVariants(ResourceManager.s_FileIndex.AssetList));
        if (wasLow == TerrainUtil.IsLowDevice && wasHigh == TerrainUtil.IsHighDevice)
            return;
        var facade = TerrainResourceManager.Instance();
        facade.delayLoader?.SetTickSOData();
        facade.delayHouseLoader?.SetTickHouseData();
    }

    private void InstallQueues()
    {
        var facade = TerrainResourceManager.Instance();
        facade.ObjectVisiableQueueInvoker = SceneObject.AddComponent<BatchExecute>();
        facade.HouseVisiableQueueInvoker = Child("HouseVisiableQueue").AddComponent<BatchExecute>();
        // Static objects built after the first world frame: nearest the player first, a few milliseconds a frame.
        facade.ObjectInstanceQueueInvoker = SceneObject.AddComponent<NearestFirstInstanceQueue>();
        var objects = Child("ObjectDelayLoader").AddComponent<TerrainDistanceDelayLoader>();
        objects.SetTickSOData();
        var houses = Child("HouseDelayLoader").AddComponent<TerrainDistanceDelayLoader>();
        houses.SetTickHouseData();
        facade.delayLoader = objects;
        facade.delayHouseLoader = houses;
        // Near the player the first ring loads at once, farther objects through the delay loaders, nearest first.
        TerrainUtil.IsInitSceneFlag = true;
    }

    private SceneObject Child(string name)
    {
        var go = new SceneObject(name);
        go.Transform.SetParent(Transform, false);
        return go;
    }

    private void Fail(string line)
    {
        BootStage = "failed";
        Application.TargetFrameRate = FrameRate;
        EngineLog.LogError(line);
    }

    private void LoadFileIndex()
    {
        BootStage = "file index";
        ResourceManager.LoadFileIndex(this, StartLoader, () => Fail("Client.World: the packaged file index did not load; the world stays empty."));
    }

    private void StartLoader()
    {
        // A reload boots the world again in the same process, maybe over an updated index: the bundle map is
        // built afresh (building it over the old one throws on the first bundle it already has); Init starts its
        // asset lookup afresh itself.
        ResourceManager.s_mapBundle2Dependency.Clear();
        ResourceManager.Init(ResourceManager.s_FileIndex.AssetList);
        ClassifyAgainstTheIndex();
        TerrainBase.InitGlobal();
        var view = View!;
        var loader = SceneObject.AddComponent<TerrainLoader>();
        loader.typeLoaderStratgy = TerrainLoaderStratgyType.MMO;
        loader.cb_AddCameraOperateListener = view.Camera.AddCameraOperateListener;
        loader.cb_RemoveCameraOperateListener = view.Camera.RemoveCameraOperateListener;
        loader.Init(WorldConfigName, view.Camera.Transform, view.Player.Transform);
        m_listener = new WorldListener(this);
        loader.AddTerrainLoaderListener(m_listener);
        TerrainObjects.AddWorldListeners(loader);
        Loader = loader;
        BootStage = "loading";
    }

    // The world's size is known once its configuration is in: the walk (the tour is placed by it) is read then.
    private void PrepareWalk(TerrainConfig tc, WorldView view)
    {
        if (m_switches.Walk is not { } spec)
            return;
        try
        {
            var points = WalkPath.Parse(spec, new Vector2(tc.countSceneMaxX * tc.sizeScene, tc.countSceneMaxZ * tc.sizeScene));
            Walk = new WorldWalk(points, m_switches.WalkSpeed) { Player = view.Player.Transform, Camera = view.Camera.Transform };
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
        {
            EngineLog.LogError("Client.World: --walk " + spec + ": " + e.Message + "; the player stays where it is.");
            // No walk will ever be done: waiting for its end would never end.
            if (m_switches.UntilWalkDone)
            {
                EngineLog.LogError("Client.World: --until-walk-done has no walk to wait for; quitting.");
                Application.Quit();
            }
        }
    }

    private IReadOnlyList<Touch> ReadTouches()
    {
        var touches = Walk is { } w ? w.Read() : KeyTouches.Read();
        return View is { } v ? v.WithStartLook(touches) : touches;
    }

    // ---- frames ----

    protected override void Update()
    {
        if (m_switches.FrameBreakdown)
            Breakdown();
        var dt = Time.DeltaTime;
        var t0 = Stopwatch.GetTimestamp();
        if (Loader.IsAlive())
            Loader.Tick(dt);
        var t1 = Stopwatch.GetTimestamp();
        TerrainResourceManager.Instance().resLoader.Tick(dt);
        m_tickTicks = t1 - t0;
        m_resTicks = Stopwatch.GetTimestamp() - t1;
        m_frame++;
        TerrainEngine.s_frameCurrent = (ulong)m_frame;
        ResourceManager.s_frameCurrent = (ulong)m_frame;
        CombineBatchedScenes();
        m_look?.Update();
        if (m_listener is { OnGround: true })
            Step();
        LogPosition();
    }

    public const string PositionLine = "Client.World: player at ";

    /// <summary>Set (to anything) to have the player's position printed every frame: window tests watch it.</summary>
    public const string PositionLogVariable = "QUILLMOOR_POSITION_LOG";

    private static readonly bool s_logPosition = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable(PositionLogVariable));

    private void LogPosition()
    {
        if (!s_logPosition || m_firstWorldFrame < 0 || View is not { } view)
            return;
        var p = view.Player.Transform.Position;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{PositionLine}{p.X:0.000} {p.Y:0.000} {p.Z:0.000}"));
    }

    private readonly List<(int X, int Z)> m_toBatch = new();

    private StaticBatching.StaticBatchJob? m_combining;

    /// <summary>Main-thread time a frame may give the combine of a scene's static batches.</summary>
    public const double CombineBudgetMilliseconds = 3;

    // A scene whose static objects are all in is combined once the instantiation queue has built them too (below
    // the high device class the builds are spread over the frames after the scene's last load). One scene at a time
    // and a few milliseconds a frame: a border completes a row of scenes together, and the village's combine alone
    // took 10-40 ms in one frame.
    private void CombineBatchedScenes()
    {
        if (m_combining is null)
        {
            if (m_toBatch.Count == 0 || TerrainResourceManager.Instance().ObjectInstanceQueueInvoker is { Count: > 0 })
                return;
            var (x, z) = m_toBatch[0];
            m_toBatch.RemoveAt(0);
            m_combining = TerrainStaticObjectBatchManager.BeginCombineStaticBatchObject(x, z);
        }
        var deadline = Stopwatch.GetTimestamp() + (long)(CombineBudgetMilliseconds * Stopwatch.Frequency / 1000);
        if (m_combining?.Step(deadline) == true)
            m_combining = null;
    }

    private void QueueBatch(int sceneX, int sceneZ)
    {
        if (m_switches.NoStaticBatch || TerrainUtil.IsLowDevice || m_toBatch.Contains((sceneX, sceneZ)))
            return;
        m_toBatch.Add((sceneX, sceneZ));
    }

    protected override void LateUpdate()
    {
        var t0 = Stopwatch.GetTimestamp();
        if (Loader.IsAlive())
            Loader.Render();
        m_renderTicks = Stopwatch.GetTimestamp() - t0;
        RecordFrame();
    }

    private void Step()
    {
        if (m_firstWorldFrame < 0)
        {
            if (!RingLoaded(out _))
                return;
            m_firstWorldFrame = m_frame;
            Application.TargetFrameRate = FrameRate;
            EndInitialScene();
            var since = DateTime.Now - Process.GetCurrentProcess().StartTime;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{FirstWorldFrameLine}frame {Time.FrameCount}, {since.TotalSeconds:0.000} s after the process started, scene {SceneText()}"));
            if (m_switches.UntilFirstWorldFrame)
            {
                Console.WriteLine("Client.World: quitting at the first world frame.");
                Application.Quit();
                return;
            }
            m_standLeft = m_switches.Stand;
            return;
        }
        if (Walk is not { } walk || m_reported)
            return;
        if (m_standLeft > 0)
        {
            m_standLeft--;
            return;
        }
        if (!walk.Started)
        {
            m_playerSpeed = View!.PlayerWalker.speed;
            if (walk.Speed > 0)
                View.PlayerWalker.speed = walk.Speed;
            walk.Start();
            Console.WriteLine("Client.World: walk starts over " + walk.Points.Count.ToString(CultureInfo.InvariantCulture) + " waypoints.");
            return;
        }
        if (!walk.Done)
            return;
        if (m_settledAt < 0)
        {
            View!.PlayerWalker.speed = m_playerSpeed;
            if (RingLoaded(out var chunks) && chunks.listToUnload.Count == 0 && chunks.mapToUnload.Count == 0)
                m_settledAt = m_frame;
            return;
        }
        // The last picture and the report show every object of the ring built.
        if (m_frame - m_settledAt < SettleFrames || TerrainResourceManager.Instance().ObjectInstanceQueueInvoker is { Count: > 0 })
            return;
        m_reported = true;
        ReportWalk(walk);
        if (m_switches.UntilWalkDone)
            Application.Quit();
    }

    // The far objects of the first ring were queued by distance while it loaded; they start now, nearest first.
    private static void EndInitialScene()
    {
        TerrainUtil.IsInitSceneFlag = false;
        ResourceProcessAB.AsyncDecodeBudgetMs = DecodeBudgetMs;
        var facade = TerrainResourceManager.Instance();
        facade.delayLoader?.StartDelayLoad();
        facade.delayHouseLoader?.StartDelayLoad();
    }

    // Frame to frame on the main thread: the whole frame's time and what it allocated, by phase.
    private void RecordFrame()
    {
        var now = Stopwatch.GetTimestamp();
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        var seconds = (now - m_lastStamp) / (double)Stopwatch.Frequency;
        var bytes = allocated - m_lastAllocated;
        var gen2 = GC.CollectionCount(2);
        var fullCollections = gen2 - m_lastGen2;
        m_lastStamp = now;
        m_lastAllocated = allocated;
        m_lastGen2 = gen2;
        // A frame runs LateUpdate to LateUpdate, so the one after the first world frame holds that frame's render,
        // the world's first draw with all its uploads: it belongs to the start-up, not to standing or walking.
        if (m_firstWorldFrame < 0 || m_reported || m_frame <= m_firstWorldFrame + 1)
            return;
        var phase = Walk is { Started: true, Done: false } ? m_walking : Walk is null || !Walk.Started ? m_standing : null;
        if (phase is null)
            return;
        phase.Add(seconds, bytes, fullCollections, m_frame);
        if (m_switches.FrameBreakdown)
            m_breakdownPhase = phase;
    }

    private long m_tickTicks;
    private long m_resTicks;
    private long m_renderTicks;
    private readonly int[] m_collections = new int[3];
    private readonly int[] m_gcFrame = new int[3];
    private TimeSpan m_paused;

    // A line for a frame well over the phase's median so far: the last whole frame of the loop, begin to present,
    // where its time went stage by stage, what each stage allocated and the render passes' times. Taken as the
    // next frame begins its update, when the world's own timings still hold the last frame's.
    private void Breakdown()
    {
        var phase = m_breakdownPhase;
        m_breakdownPhase = null;
        var gc = m_gcFrame;
        for (var g = 0; g < 3; g++)
        {
            gc[g] = GC.CollectionCount(g) - m_collections[g];
            m_collections[g] += gc[g];
        }
        var paused = GC.GetTotalPauseDuration();
        var pause = paused - m_paused;
        m_paused = paused;
        if (phase is null || EngineLoop.Current is not { } loop)
        {
            FrameCosts.Clear();
            return;
        }
        var last = loop.LastFrameStamps;
        var seconds = (loop.StageStamps[(int)FrameStage.Begin] - last[(int)FrameStage.Begin]) / (double)Stopwatch.Frequency;
        // The phase's first frames and every 50th too, to set the slow ones against.
        // A frame with a full collection is named too, whatever its time, and so is one that allocated at least
        // AllocatingFrameBytes: what still allocates at a border.
        var slow = (phase.Count >= 5 && seconds >= 2 * phase.RunningMedian()) || gc[2] > 0;
        var bytes = loop.LastFrameBytes[(int)FrameStage.Present] - loop.LastFrameBytes[(int)FrameStage.Begin];
        var allocating = !slow && bytes >= AllocatingFrameBytes;
        if (!slow && !allocating && phase.Count > 8 && phase.Count % 50 != 0)
        {
            // Forgotten every frame, so what a line names is its own frame's; made into text only for a line.
            FrameCosts.Clear();
            return;
        }
        // The line ends with the patch levels, as tests read them there.
        var top = FrameCosts.TakeTop(4);
        static string ms(long ticks) => (ticks * 1000.0 / Stopwatch.Frequency).ToString("0.0", CultureInfo.InvariantCulture);
        var details = new Dictionary<FrameStage, string>
        {
            [FrameStage.Update] = "loader " + ms(m_tickTicks) + ", bundles " + ms(m_resTicks) + InstancesText(),
            [FrameStage.LateUpdate] = "loader render " + ms(m_renderTicks),
        };
        var q = TerrainResourceManager.Instance();
        var device = GraphicsDevice.Current;
        var drawn = device?.Stats;
        // The frame described is the one the timer counts now (its next frame has not begun rendering yet).
        var passes = device is null ? "no passes timed"
            : FrameBreakdown.Passes(device.PassTimer.LastFrame, device.PassTimer.FrameNumber - device.PassTimer.LastFrameNumber);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"Client.World: {(slow ? "slow frame" : allocating ? "allocating frame" : "frame")} {m_frame}: {seconds * 1000:0.0} ms (median {phase.RunningMedian() * 1000:0.0}); {FrameBreakdown.Stages(last, details)}; gc {gc[0]}/{gc[1]}/{gc[2]} paused {pause.TotalMilliseconds:0.0} ms; {FrameBreakdown.Allocated(loop.LastFrameBytes)}; {drawn?.DrawCalls} draws, {drawn?.Triangles} triangles; queues {q.ObjectInstanceQueueInvoker?.Count}/{q.ObjectVisiableQueueInvoker?.Count}; {passes}; costliest {top}; {PatchLevelsText()}"));
    }

    private static string InstancesText() =>
        TerrainResourceManager.Instance().ObjectInstanceQueueInvoker is NearestFirstInstanceQueue q
            ? string.Create(CultureInfo.InvariantCulture, $", {q.LastStepBuilt} objects built {q.LastStepMs:0.0}")
            : "";

    /// <summary>A frame that allocated this many bytes or more has its breakdown line, whatever its time.</summary>
    public const long AllocatingFrameBytes = 256 * 1024;

    public const string PatchLevelsPrefix = "heightfield patches by level ";

    /// <summary>The loaded heightfields' patches counted by the level they were last built at, finest first ("none" without heightfields).</summary>
    public static string PatchLevelsText()
    {
        var counts = new List<int>();
        foreach (var scene in TerrainManager.Instance().listScenes)
        {
            if (!scene.terrain.IsAlive() || !scene.terrain.SceneObject.ActiveInHierarchy)
                continue;
            var t = scene.terrain;
            var n = t.PatchCount;
            for (var pz = 0; pz < n; pz++)
            {
                for (var px = 0; px < n; px++)
                {
                    var l = t.GetPatchLevel(px, pz);
                    while (counts.Count <= l)
                        counts.Add(0);
                    counts[l]++;
                }
            }
        }
        return PatchLevelsPrefix + (counts.Count == 0 ? "none" : string.Join("/", counts));
    }

    private WorldStats? m_breakdownPhase;

    private long m_lastStamp;
    private long m_lastAllocated;
    private int m_lastGen2;

    /// <summary>The scene cells around the player's cell out to the configured load count (the cell itself included).</summary>
    public List<(int X, int Z)> Ring()
    {
        var ring = new List<(int, int)>();
        var tc = TerrainManager.Instance().terrainConfig;
        if (tc is null || View is null)
            return ring;
        var (sx, sz) = PlayerScene(tc);
        var n = tc.chunkCount_Load;
        for (var z = sz - n; z <= sz + n; z++)
        {
            for (var x = sx - n; x <= sx + n; x++)
            {
                if (x >= 0 && z >= 0 && x < tc.countSceneMaxX && z < tc.countSceneMaxZ)
                    ring.Add((x, z));
            }
        }
        return ring;
    }

    public (int X, int Z) PlayerScene(TerrainConfig tc)
    {
        var p = View!.Player.Transform.Position;
        var x = Math.Clamp((int)MathF.Floor(p.X / tc.sizeScene), 0, tc.countSceneMaxX - 1);
        var z = Math.Clamp((int)MathF.Floor(p.Z / tc.sizeScene), 0, tc.countSceneMaxZ - 1);
        return (x, z);
    }

    /// <summary>The scene cells whose chunk is loaded now.</summary>
    public static List<(int X, int Z)> LoadedCells() =>
        TerrainManager.Instance().mapChunkLoaded.Values.Select(c => (c.SceneX, c.SceneZ)).OrderBy(c => c.SceneZ).ThenBy(c => c.SceneX).ToList();

    private bool RingLoaded(out TerrainLoaderChunk chunks)
    {
        chunks = null!;
        if (Loader?.terrainLoadStrategy is not { } s)
            return false;
        chunks = s.terrainLoaderChunk;
        var tm = TerrainManager.Instance();
        var tc = tm.terrainConfig;
        if (tc is null)
            return false;
        var (sx, sz) = PlayerScene(tc);
        m_ids.Clear();
        TerrainUtil.ParseAroundAllID(TerrainIDType.Scene, sx, sz, tc.countSceneMaxX, tc.countSceneMaxZ, m_ids, tc.chunkCount_Load, true);
        foreach (var id in m_ids)
        {
            if (tm.GetSceneLoaded(id)?.IsStateLoaded() != true || !tm.mapChunkLoaded.ContainsKey(id))
                return false;
        }
        return true;
    }

    private string SceneText()
    {
        var tc = TerrainManager.Instance().terrainConfig;
        if (tc is null)
            return "none";
        var (x, z) = PlayerScene(tc);
        return x.ToString(CultureInfo.InvariantCulture) + "," + z.ToString(CultureInfo.InvariantCulture);
    }

    private void ReportWalk(WorldWalk walk)
    {
        static string cells(IEnumerable<(int X, int Z)> list) =>
            string.Join(' ', list.Select(c => c.X.ToString(CultureInfo.InvariantCulture) + "," + c.Z.ToString(CultureInfo.InvariantCulture)));
        var p = View!.Player.Transform.Position;
        var s = Loader?.terrainLoadStrategy;
        var kept = new List<(int, int)>();
        if (s is not null)
        {
            // What the strategy keeps on purpose: its never-unload list and the unload centre.
            var ids = s.mapUnloaded.Keys.ToList();
            if (s.hasUnloadCenter)
                ids.Add(TerrainIDGenerator.GenerateSceneID(s.centerUnloadX, s.centerUnloadZ));
            foreach (var id in ids)
            {
                if (TerrainManager.Instance().GetChunkLoaded(id) is { } c && !kept.Contains((c.SceneX, c.SceneZ)))
                    kept.Add((c.SceneX, c.SceneZ));
            }
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{WalkDoneLine}at {p.X:0.0},{p.Z:0.0} scene {SceneText()}, {walk.BordersCrossed} borders crossed; loaded [{cells(LoadedCells())}]; ring [{cells(Ring())}]; kept [{cells(kept)}]"));
        Console.WriteLine("Client.World: frames standing " + m_standing.Summary());
        Console.WriteLine("Client.World: frames walking " + m_walking.Summary());
        if (Effects is { } e)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{EffectsLine}{e.Floats} floats on the waves, {e.GrassBlades} grass blades near, {e.Decals} decals"));
    }

    protected override void OnDestroy()
    {
        ResourceProcessAB.AsyncDecodeBudgetMs = 0;
        CameraTouches.s_source = () => Input.Touches;
        TerrainGroundShape.Uninstall();
        TerrainUtil.IsInitSceneFlag = false;
        var facade = TerrainResourceManager.Instance();
        facade.delayLoader = null;
        facade.delayHouseLoader = null;
    }

    /// <summary>The world's listener: lights the world and places the player and the camera from the configuration.</summary>
    private sealed class WorldListener(GameWorld world) : TerrainLoaderListener
    {
        public bool OnGround { get; private set; }

        public override void TerrainConfigLoaded(TerrainConfig tc, TerrainLoaderType type)
        {
            // Before any chunk loads: no lightmap is fetched and the sun is set up as real time.
            if (world.m_switches.NoLightmaps)
                tc.isLightMapMode = false;
            var view = world.View!;
            view.Configure(tc);
            world.PrepareWalk(tc, view);
            if (world.Loader is not null)
                world.Loader.isTrackReady = true;
            TryGround();
        }

        public override void TerrainChunkTerrainLoaded(TerrainBase tb)
        {
            if (!OnGround)
                TryGround();
        }

        public override void TerrainChunkAllStaticObjectloaded(TerrainBase tb)
        {
            if (tb is TerrainScene scene)
                world.QueueBatch(scene.config.sceneX, scene.config.sceneZ);
        }

        public override void TerrainSceneChanged(int oldSceneX, int oldSceneZ, int newSceneX, int newSceneZ)
        {
            if (oldSceneX >= 0 && world.Walk is { Started: true })
                world.Walk.CountBorder();
            world.View?.ShowScene(newSceneX, newSceneZ);
        }

        private void TryGround()
        {
            var view = world.View!;
            if (!view.PutOnGround())
                return;
            OnGround = true;
            world.PlayerPlaced?.Invoke(view);
        }
    }
}
