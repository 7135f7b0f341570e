/*
 * Maps scene names to build callbacks and runs loads and unloads against World.Current.
 * LoadSceneAsync and UnloadSceneAsync just queue an operation; ProcessPending later takes it off
 * the queue and calls LoadNow or UnloadScene, which work on the spot. A load finds its builder,
 * unloads the old scenes in single mode, builds with activation suspended, then activates the new
 * roots and raises the events. Registrations, queue and subscribers are static and used without a
 * lock, and they last until Reset clears them.
 */
namespace Engine;

/// <summary>
/// Scenes by name: built into the program (code or JSON documents), served by a source such as an asset bundle,
/// or found as "Scenes/&lt;name&gt;.scene.json" in the package. Loads requested during a frame happen at the start of
/// the next one; the first scene loads at once.
/// </summary>
public static class SceneLoader
{
    /// <summary>
    /// Ordinal keys make names case-sensitive: "Menu" and "menu" are two scenes.
    /// </summary>
    private static readonly Dictionary<string, Action<Scene>> s_builtIn = new(StringComparer.Ordinal);
    private static readonly List<ISceneSource> s_sources = new();
    private static readonly Queue<SceneLoadOperation> s_pending = new();

    public static event Action<Scene, LoadSceneMode>? SceneLoaded;

    public static event Action<Scene>? SceneUnloaded;

    /// <summary>(previous, next) active scene.</summary>
    public static event Action<Scene, Scene>? ActiveSceneChanged;

    internal static void Reset()
    {
        s_builtIn.Clear();
        s_sources.Clear();
        s_pending.Clear();
        SceneLoaded = null;
        SceneUnloaded = null;
        ActiveSceneChanged = null;
    }

    public static void RegisterBuiltIn(string name, Action<Scene> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        // Registering a name again replaces its builder; scenes already loaded are not touched.
        s_builtIn[name] = build;
    }

    /// <summary>Registers a scene described by a JSON scene document.</summary>
    public static void RegisterDocument(string name, string json)
    {
        // Parsed once, here; the callback reuses the same document for each load of the scene.
        var doc = ObjectDocument.ParseScene(json, name);
        RegisterBuiltIn(name, scene => doc.Build(scene));
    }

    public static void AddSource(ISceneSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        // Adding a source again keeps its old place, which matters because FindBuilder searches by
        // position.
        if (!s_sources.Contains(source))
            s_sources.Add(source);
    }

    public static void RemoveSource(ISceneSource source) => s_sources.Remove(source);

    public static bool Exists(string name) => FindBuilder(name) is not null;

    public static Scene ActiveScene => World.Current.ActiveScene;

    public static IReadOnlyList<Scene> LoadedScenes => World.Current.Scenes;

    public static Scene PersistentScene => World.Current.PersistentScene;

    public static Scene? GetSceneByName(string name)
    {
        // LoadNow doesn't check for a loaded scene of the same name, so additive loads can leave
        // two; the first in the world's list is returned.
        foreach (var s in World.Current.Scenes)
        {
            if (s.Name == name)
                return s;
        }
        return null;
    }

    public static bool SetActiveScene(Scene scene)
    {
        if (!scene.IsLoaded || scene.IsPersistentScene)
            return false;
        var previous = World.Current.ActiveScene;
        World.Current.ActiveScene = scene;
        if (!ReferenceEquals(previous, scene))
            ActiveSceneChanged?.Invoke(previous, scene);
        return true;
    }

    public static void LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single) => LoadSceneAsync(name, mode);

    public static SceneLoadOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        ArgumentNullException.ThrowIfNull(name);
        var op = new SceneLoadOperation(name, mode, unload: false);
        s_pending.Enqueue(op);
        return op;
    }

    public static SceneLoadOperation UnloadSceneAsync(string name)
    {
        // The mode is only a filler here: ProcessPending doesn't read it when IsUnload is set.
        var op = new SceneLoadOperation(name, LoadSceneMode.Additive, unload: true);
        s_pending.Enqueue(op);
        return op;
    }

    /// <summary>Unloads a loaded scene at once, destroying its objects.</summary>
    public static bool UnloadScene(string name)
    {
        var scene = GetSceneByName(name);
        if (scene is null)
        {
            EngineLog.LogWarning($"Scene '{name}' is not loaded and cannot be unloaded.");
            return false;
        }
        Unload(scene, keepFallback: true);
        return true;
    }

    /// <summary>Runs the queued loads and unloads; the frame loop calls this at the start of each frame.</summary>
    internal static void ProcessPending()
    {
        // Counted up front so that operations put back below, or queued by callbacks during the
        // loop, wait for the next call. With A held and B ready, count is 2: A moves to the back,
        // B runs, and A remains queued.
        var count = s_pending.Count;
        for (var i = 0; i < count; i++)
        {
            var op = s_pending.Dequeue();
            if (!op.AllowSceneActivation)
            {
                // No work has been done for a held operation yet, and those queued after it may
                // overtake it.
                s_pending.Enqueue(op);
                continue;
            }
            if (op.IsUnload)
                op.Finish(UnloadScene(op.SceneName), null);
            else
            {
                var scene = LoadNow(op.SceneName, op.Mode);
                op.Finish(scene is not null, scene);
            }
        }
    }

    /// <summary>Loads a scene at once. Returns none, with an error logged, when no scene has that name.</summary>
    public static Scene? LoadNow(string name, LoadSceneMode mode)
    {
        // Looked up before anything is unloaded, so an unknown name leaves the current scenes as
        // they were.
        var build = FindBuilder(name);
        if (build is null)
        {
            EngineLog.LogError($"Scene '{name}' couldn't be loaded: no built-in scene, scene source or package scene has that name.");
            return null;
        }
        var world = World.Current;
        if (mode == LoadSceneMode.Single)
        {
            // Iterates a copy because Unload removes scenes from this list. No fallback scene is
            // needed, since the new scene is added right after.
            foreach (var old in world.Scenes.ToArray())
                Unload(old, keepFallback: false);
        }
        var scene = new Scene(name);
        world.AddScene(scene);
        var previousActive = world.ActiveScene;
        // An additive load becomes active only when the active scene is no longer loaded.
        if (mode == LoadSceneMode.Single || !previousActive.IsLoaded)
            world.ActiveScene = scene;
        // Remembers the persistent roots so that those the build adds there can be told apart and
        // activated too.
        var persistentBefore = world.PersistentScene.Roots.ToArray();
        world.SuspendActivation();
        world.SceneUnderConstruction = scene;
        try
        {
            build(scene);
        }
        catch (Exception e)
        {
            // A failed build is not rolled back: the scene stays in the world with whatever was
            // built, and the steps below still run.
            EngineLog.LogError($"Scene '{name}' failed to build: {e.Message}");
            EngineLog.LogException(e);
        }
        finally
        {
            world.SceneUnderConstruction = null;
            world.ResumeActivation();
        }
        // A separate list, so activation code may add or remove roots without disturbing the loop.
        var created = new List<SceneObject>(scene.Roots);
        foreach (var root in world.PersistentScene.Roots)
        {
            if (Array.IndexOf(persistentBefore, root) < 0)
                created.Add(root);
        }
        if (!world.ActivationSuspended)
        {
            foreach (var root in created)
                world.ActivateTree(root);
        }
        if (!ReferenceEquals(previousActive, world.ActiveScene))
            ActiveSceneChanged?.Invoke(previousActive, world.ActiveScene);
        // Raised after activation, so handlers find the scene's objects already activated.
        Raise(() => SceneLoaded?.Invoke(scene, mode));
        return scene;
    }

    private static void Unload(Scene scene, bool keepFallback)
    {
        var world = World.Current;
        // Copied first because destroying a root can change the list. Objects go before the scene
        // leaves the world, and SceneUnloaded comes last.
        foreach (var root in scene.Roots.ToArray())
            world.DestroySceneObject(root);
        world.RemoveScene(scene);
        if (ReferenceEquals(world.ActiveScene, scene))
        {
            if (world.Scenes.Count > 0)
                world.ActiveScene = world.Scenes[0];
            else if (keepFallback)
            {
                // New objects need a scene to live in.
                var empty = new Scene("Untitled") { IsPlaceholder = true };
                world.AddScene(empty);
                world.ActiveScene = empty;
            }
        }
        if (!scene.IsPlaceholder)
            Raise(() => SceneUnloaded?.Invoke(scene));
    }

    /// <summary>
    /// Keeps a throwing subscriber from breaking a load or unload. One try covers the whole event,
    /// so handlers after the one that threw are skipped.
    /// </summary>
    private static void Raise(Action raise)
    {
        try
        {
            raise();
        }
        catch (Exception e)
        {
            EngineLog.LogException(e);
        }
    }

    /// <summary>
    /// The order sets priority: built-in scenes, then sources, then package files. The returned
    /// callback does the building later, so Exists can use this lookup without creating anything.
    /// </summary>
    private static Action<Scene>? FindBuilder(string name)
    {
        if (s_builtIn.TryGetValue(name, out var build))
            return build;
        // Runs backwards so that the source added last wins when several contain the name.
        for (var i = s_sources.Count - 1; i >= 0; i--)
        {
            var source = s_sources[i];
            if (source.Contains(name))
                return scene => source.Build(name, scene);
        }
        // A name with a separator or ".." is not tried as a file: "levels/one" is found only if it
        // is registered or a source contains it.
        if (name.IndexOfAny(['/', '\\']) < 0 && !name.Contains(".."))
        {
            var path = Path.Combine(Application.PackageRoot, "Scenes", name + ".scene.json");
            // The file is read when the callback runs, so a read or parse error surfaces in
            // LoadNow's catch.
            if (File.Exists(path))
                return scene => ObjectDocument.ParseScene(File.ReadAllText(path), name).Build(scene);
        }
        return null;
    }
}
