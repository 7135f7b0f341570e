/*
 * Holds the live state of one engine run and drives each behaviour through waking, enabling,
 * starting, its per-frame calls and its destruction. Activation goes through Activate and then
 * EnableBehaviour, which puts the behaviour in the per-phase lists and the start queue;
 * DisableBehaviour undoes the list entries. The Run methods walk those lists and skip a behaviour
 * that has not started, so RunPendingStarts has to come before them for a new behaviour to be
 * called in the same frame. User callbacks can change the world while it is being walked, so loops
 * work on copies, fixed counts or re-read counts. An exception from a callback is logged and does
 * not stop the rest.
 */
namespace Engine;

/// <summary>
/// Everything live in one run of the engine: scenes and their objects, the behaviours to call each frame,
/// routines and deferred destroys. Main thread only.
/// </summary>
internal sealed class World
{
    /// <summary>
    /// Static initialisers run in textual order, so this first World is constructed while the slot
    /// setters below are still null. The constructor must not come to depend on them.
    /// </summary>
    private static World s_current = new();

    /// <summary>
    /// Given to Compact, so that a behaviour moved within its list learns its new index. A stale
    /// slot would make DisableBehaviour remove the wrong entry.
    /// </summary>
    private static readonly Action<Behaviour, int> s_setUpdateSlot = static (b, i) => b.UpdateSlot = i;
    private static readonly Action<Behaviour, int> s_setLateSlot = static (b, i) => b.LateUpdateSlot = i;
    private static readonly Action<Behaviour, int> s_setFixedSlot = static (b, i) => b.FixedUpdateSlot = i;

    private readonly BehaviourList _update = new();
    private readonly BehaviourList _lateUpdate = new();
    private readonly BehaviourList _fixedUpdate = new();
    private readonly List<Behaviour> _pendingStart = new();
    private readonly List<EngineObject> _pendingDestroy = new();
    private readonly List<Scene> _scenes = new();
    /// <summary>
    /// A count, not a flag, so suspensions can nest: after two suspends and one resume, activation
    /// is still held back.
    /// </summary>
    private int _activationSuspended;
    private int _prototypeBuilds;

    public World()
    {
        // Kept out of _scenes; AllScenes adds it at the end, so Scenes does not show it.
        PersistentScene = new Scene("DontDestroyOnLoad", persistent: true) { IsLoaded = true };
        ActiveScene = new Scene("Untitled") { IsLoaded = true, IsPlaceholder = true };
        _scenes.Add(ActiveScene);
        Routines = new RoutineScheduler(this);
    }

    public static World Current => s_current;

    public static void Reset(World world) => s_current = world;

    public RoutineScheduler Routines { get; }

    /// <summary>The enabled colliders and other collision shapes, for the physics queries.</summary>
    public CollisionIndex Collision { get; } = new();

    public Scene ActiveScene { get; set; }

    /// <summary>The scene being built, while one is; else the active scene.</summary>
    public Scene? SceneUnderConstruction { get; set; }

    public Scene SceneForNewObjects => SceneUnderConstruction ?? ActiveScene;

    public bool ActivationSuspended => _activationSuspended > 0;

    public Scene PersistentScene { get; }

    public IReadOnlyList<Scene> Scenes => _scenes;

    public bool IsBuildingPrototype => _prototypeBuilds > 0;

    public void BeginPrototype() => _prototypeBuilds++;

    public void EndPrototype() => _prototypeBuilds--;

    public void SuspendActivation() => _activationSuspended++;

    /// <summary>
    /// Only lowers the count. Nothing skipped during the suspension is caught up here; ActivateTree
    /// is what wakes such objects afterwards.
    /// </summary>
    public void ResumeActivation() => _activationSuspended--;

    public int UpdateCount => _update.Count;

    // ---- scenes and roots ----

    public void AddScene(Scene scene)
    {
        scene.IsLoaded = true;
        _scenes.Add(scene);
    }

    /// <summary>
    /// Only unlists the scene: its roots are not destroyed and ActiveScene is not changed.
    /// </summary>
    public void RemoveScene(Scene scene)
    {
        scene.IsLoaded = false;
        _scenes.Remove(scene);
    }

    /// <summary>
    /// Appends without taking the object out of an earlier scene, so an object that already has one
    /// goes through RemoveRoot first, as in MarkPersistent. A null scene leaves the object unowned
    /// and unlisted.
    /// </summary>
    public void AddRoot(SceneObject obj, Scene? scene)
    {
        if (scene is null)
            return;
        obj.OwnerScene = scene;
        scene.Roots.Add(obj);
    }

    public void RemoveRoot(SceneObject obj)
    {
        obj.OwnerScene?.Roots.Remove(obj);
        obj.OwnerScene = null;
    }

    /// <summary>
    /// Gives 0 for an object with no owner scene, and -1 for one whose scene does not list it as a
    /// root.
    /// </summary>
    public int RootIndex(SceneObject obj) => obj.OwnerScene?.Roots.IndexOf(obj) ?? 0;

    public void SetRootIndex(SceneObject obj, int index)
    {
        var roots = obj.OwnerScene?.Roots;
        if (roots is null)
            return;
        // The index counts positions after the removal. With roots A, B, C, moving A to 2 leaves
        // B, C and then inserts at the end, giving B, C, A.
        roots.Remove(obj);
        roots.Insert(index, obj);
    }

    public void MarkPersistent(SceneObject obj)
    {
        if (obj.IsDestroyed || obj.IsPrototype)
            return;
        // Scenes own whole trees through their roots, so a child cannot be kept alone: the request
        // moves its root and everything under it.
        var root = obj.Transform.Root.SceneObject;
        if (!ReferenceEquals(root, obj))
            EngineLog.LogWarning($"'{obj.Name}' is not a root object; its root '{root.Name}' is kept across scene loads instead.");
        if (ReferenceEquals(root.OwnerScene, PersistentScene))
            return;
        RemoveRoot(root);
        AddRoot(root, PersistentScene);
    }

    /// <summary>Every scene in load order, then the persistent one.</summary>
    public IEnumerable<Scene> AllScenes()
    {
        // Indexed and lazy, so a scene added while a caller is still enumerating is visited too
        // instead of throwing. Callers that remove scenes or need a fixed set take a copy.
        for (var i = 0; i < _scenes.Count; i++)
            yield return _scenes[i];
        yield return PersistentScene;
    }

    // ---- lifecycle ----

    public void OnComponentAdded(Component component)
    {
        var obj = component.SceneObject;
        // Components on prototypes are left asleep, and so are those on inactive objects, which
        // wake when ActivateTree reaches them.
        if (obj.IsPrototype || _activationSuspended > 0 || !obj.ActiveInHierarchy)
            return;
        Activate(component);
    }

    public void OnHierarchyActiveChanged(SceneObject obj, bool active)
    {
        if (_activationSuspended > 0)
            return;
        if (active)
            ActivateTree(obj);
        else
            DeactivateTree(obj);
    }

    public void OnBehaviourEnabledChanged(Behaviour b)
    {
        if (_activationSuspended > 0 || !b.SceneObject.ActiveInHierarchy)
            return;
        if (b.Enabled)
        {
            // A behaviour can become enabled without having been woken, for instance if it was
            // added during a suspension, so it takes the full path through Activate. Disabling
            // here leaves its routines running; only deactivating the object or destroying stops
            // them.
            if (!b.Awoken)
                Activate(b);
            else
                EnableBehaviour(b);
        }
        else
            DisableBehaviour(b);
    }

    /// <summary>Wakes and enables everything active under <paramref name="obj"/>, depth first.</summary>
    public void ActivateTree(SceneObject obj)
    {
        // Can be repeated on a tree that is partly awake: Awoken and EnabledCallbackDone keep the
        // callbacks from running twice.
        if (!obj.ActiveSelf || obj.IsDestroyed)
            return;
        // Callbacks may add or remove components or children, so walk copies.
        foreach (var c in obj.ComponentList.ToArray())
        {
            // Tested again for each component, since an earlier callback in this loop may have
            // destroyed it or switched the object off.
            if (c.IsDestroyed || !obj.ActiveInHierarchy)
                continue;
            Activate(c);
        }
        foreach (var child in obj.Transform.Children.ToArray())
        {
            if (obj.ActiveInHierarchy)
                ActivateTree(child.SceneObject);
        }
    }

    private void DeactivateTree(SceneObject obj)
    {
        foreach (var c in obj.ComponentList.ToArray())
        {
            if (c is Behaviour b)
            {
                DisableBehaviour(b);
                // Runs for disabled behaviours too, since their routines can still be running when
                // the object goes inactive.
                Routines.StopAll(b);
            }
        }
        foreach (var child in obj.Transform.Children.ToArray())
        {
            // A child that is itself switched off was already inactive, so its subtree has nothing
            // to disable.
            if (child.SceneObject.ActiveSelf)
                DeactivateTree(child.SceneObject);
        }
    }

    private void Activate(Component c)
    {
        if (!c.Awoken)
        {
            // Set before the call, so a callback that leads back here does not wake it twice, and
            // one that throws is not retried.
            c.Awoken = true;
            if (c is Behaviour awake)
            {
                try
                {
                    awake.CallAwake();
                }
                catch (Exception e)
                {
                    EngineLog.LogException(e);
                }
            }
        }
        // Waking does not need Enabled, but enabling does. All the conditions are read after
        // Awake, which may have disabled, deactivated or destroyed the behaviour.
        if (c is Behaviour b && b.Enabled && !b.IsDestroyed && b.SceneObject.ActiveInHierarchy)
            EnableBehaviour(b);
    }

    private void EnableBehaviour(Behaviour b)
    {
        if (b.EnabledCallbackDone || b.IsDestroyed)
            return;
        // Set, and the lists filled, before OnEnable runs. A behaviour that disables itself inside
        // the callback then passes the test in DisableBehaviour and its slots are there to remove.
        // If OnEnable throws it still counts as enabled and gets its OnDisable later.
        b.EnabledCallbackDone = true;
        if (b.Callbacks.Update)
            b.UpdateSlot = _update.Add(b);
        if (b.Callbacks.LateUpdate)
            b.LateUpdateSlot = _lateUpdate.Add(b);
        if (b.Callbacks.FixedUpdate)
            b.FixedUpdateSlot = _fixedUpdate.Add(b);
        // StartQueued stays set through a disable, so switching off and on again before the queue
        // runs does not add a second entry.
        if (!b.Started && !b.StartQueued)
        {
            b.StartQueued = true;
            _pendingStart.Add(b);
        }
        try
        {
            b.CallOnEnable();
        }
        catch (Exception e)
        {
            EngineLog.LogException(e);
        }
    }

    private void DisableBehaviour(Behaviour b)
    {
        if (!b.EnabledCallbackDone)
            return;
        b.EnabledCallbackDone = false;
        // Called on all three lists whichever callbacks the behaviour has, so RemoveAt must accept
        // the slot of one that was never added. Removal leaves a null that the running phase
        // skips, which keeps the indexes of the others valid until Compact.
        _update.RemoveAt(b.UpdateSlot);
        _lateUpdate.RemoveAt(b.LateUpdateSlot);
        _fixedUpdate.RemoveAt(b.FixedUpdateSlot);
        b.UpdateSlot = b.LateUpdateSlot = b.FixedUpdateSlot = -1;
        try
        {
            b.CallOnDisable();
        }
        catch (Exception e)
        {
            EngineLog.LogException(e);
        }
    }

    // ---- destroy ----

    public void QueueDestroy(EngineObject obj) => _pendingDestroy.Add(obj);

    public void FlushDestroys()
    {
        // Count is read again on each turn, so a destroy queued by a callback during the flush is
        // carried out in the same flush.
        for (var i = 0; i < _pendingDestroy.Count; i++)
        {
            var obj = _pendingDestroy[i];
            obj.DestroyPending = false;
            EngineObject.DestroyImmediate(obj);
        }
        _pendingDestroy.Clear();
    }

    public void DestroySceneObject(SceneObject root)
    {
        if (root.IsDestroyed)
            return;
        // Destruction goes in three passes, parents before children. The whole subtree is disabled
        // first, then OnDestroy runs, and only then are the objects marked, so a callback still
        // finds its relatives not yet marked destroyed.
        var subtree = new List<SceneObject>();
        Collect(root, subtree);
        foreach (var obj in subtree)
        {
            foreach (var c in obj.ComponentList.ToArray())
            {
                if (c is Behaviour b)
                    DisableBehaviour(b);
            }
        }
        foreach (var obj in subtree)
        {
            foreach (var c in obj.ComponentList.ToArray())
                EndComponent(c);
        }
        foreach (var obj in subtree)
        {
            // No callbacks run in this pass, so the list is walked without a copy.
            foreach (var c in obj.ComponentList)
                c.IsDestroyed = true;
            obj.IsDestroyed = true;
        }
        // A root is listed by its scene and a child by its parent, so each is unlinked from a
        // different place.
        if (root.Transform.Parent is null)
            RemoveRoot(root);
        else
            root.Transform.DetachForDestroy();
    }

    public void DestroyComponent(Component c)
    {
        if (c.IsDestroyed)
            return;
        if (c is Behaviour b)
            DisableBehaviour(b);
        EndComponent(c);
        c.IsDestroyed = true;
        c.SceneObject.RemoveComponent(c);
    }

    private void EndComponent(Component c)
    {
        if (c is not Behaviour b)
            return;
        Routines.StopAll(b);
        // Disabling does not take a behaviour out of the start queue, so it is removed here.
        if (b.StartQueued)
        {
            _pendingStart.Remove(b);
            b.StartQueued = false;
        }
        // OnDestroy pairs with Awake: a behaviour that never woke gets neither.
        if (!b.Awoken)
            return;
        try
        {
            b.CallOnDestroy();
        }
        catch (Exception e)
        {
            EngineLog.LogException(e);
        }
    }

    private static void Collect(SceneObject obj, List<SceneObject> into)
    {
        into.Add(obj);
        foreach (var child in obj.Transform.Children)
            Collect(child.SceneObject, into);
    }

    // ---- frame phases ----

    public void RunPendingStarts()
    {
        // Count is re-read, so a behaviour enabled by another's Start is started in this same
        // pass.
        for (var i = 0; i < _pendingStart.Count; i++)
        {
            var b = _pendingStart[i];
            // Cleared before the call, so a behaviour that destroys itself in Start does not pull
            // its entry out of the list being walked. One skipped below as inactive is queued
            // again when next enabled, since Started is still false.
            b.StartQueued = false;
            if (b.Started || !b.IsActiveAndEnabled)
                continue;
            b.Started = true;
            try
            {
                b.CallStart();
            }
            catch (Exception e)
            {
                EngineLog.LogException(e);
            }
        }
        _pendingStart.Clear();
    }

    public void RunFixedUpdate()
    {
        // The count is taken once, so behaviours added during the phase wait for the next run. The
        // other two phases do the same.
        var count = _fixedUpdate.Count;
        for (var i = 0; i < count; i++)
        {
            var b = _fixedUpdate[i];
            if (b is null || !b.Started)
                continue;
            try
            {
                b.CallFixedUpdate();
            }
            catch (Exception e)
            {
                EngineLog.LogException(e);
            }
        }
        // Only after the loop, because closing the gaps moves entries and would make the loop skip
        // or repeat some.
        _fixedUpdate.Compact(s_setFixedSlot);
    }

    public void RunUpdate()
    {
        var count = _update.Count;
        for (var i = 0; i < count; i++)
        {
            var b = _update[i];
            // Null marks one removed since the last Compact; not started means it was enabled
            // after the starts ran.
            if (b is null || !b.Started)
                continue;
            try
            {
                if (FrameCosts.Enabled)
                {
                    var t = FrameCosts.Begin(out var by);
                    b.CallUpdate();
                    FrameCosts.End(b.GetType(), false, t, by);
                }
                else
                {
                    b.CallUpdate();
                }
            }
            catch (Exception e)
            {
                EngineLog.LogException(e);
            }
        }
        _update.Compact(s_setUpdateSlot);
    }

    public void RunLateUpdate()
    {
        var count = _lateUpdate.Count;
        for (var i = 0; i < count; i++)
        {
            var b = _lateUpdate[i];
            if (b is null || !b.Started)
                continue;
            try
            {
                b.CallLateUpdate();
            }
            catch (Exception e)
            {
                EngineLog.LogException(e);
            }
        }
        _lateUpdate.Compact(s_setLateSlot);
    }

    public void SendFocus(bool hasFocus) => ForEachBehaviour(b => b.Callbacks.Focus && b.IsActiveAndEnabled, b => b.CallFocus(hasFocus));

    public void SendPause(bool paused) => ForEachBehaviour(b => b.Callbacks.Pause && b.IsActiveAndEnabled, b => b.CallPause(paused));

    /// <summary>
    /// Unlike focus and pause, this does not ask for Enabled, so a disabled behaviour that has
    /// woken is told too, provided its object is active.
    /// </summary>
    public void SendQuit() => ForEachBehaviour(b => b.Callbacks.Quit && b.Awoken && b.SceneObject.ActiveInHierarchy, b => b.CallQuit());

    private void ForEachBehaviour(Func<Behaviour, bool> filter, Action<Behaviour> call)
    {
        // Targets are gathered before any call, since callbacks may change scenes and children.
        // The filter is applied just before each call, so it sees what earlier callbacks did.
        var targets = new List<Behaviour>();
        foreach (var scene in AllScenes())
        {
            foreach (var root in scene.Roots)
                CollectBehaviours(root, targets);
        }
        foreach (var b in targets)
        {
            if (b.IsDestroyed || !filter(b))
                continue;
            try
            {
                call(b);
            }
            catch (Exception e)
            {
                EngineLog.LogException(e);
            }
        }
    }

    private static void CollectBehaviours(SceneObject obj, List<Behaviour> into)
    {
        foreach (var c in obj.ComponentList)
        {
            if (c is Behaviour b)
                into.Add(b);
        }
        foreach (var child in obj.Transform.Children)
            CollectBehaviours(child.SceneObject, into);
    }

    /// <summary>Destroys every object of every scene, the persistent ones included.</summary>
    public void DestroyEverything()
    {
        foreach (var scene in AllScenes().ToArray())
        {
            foreach (var root in scene.Roots.ToArray())
                DestroySceneObject(root);
        }
        // Carries out destroys that were already queued or that the callbacks above added.
        FlushDestroys();
    }

    // ---- lookups ----

    public SceneObject? Find(string nameOrPath)
    {
        ArgumentNullException.ThrowIfNull(nameOrPath);
        // A leading slash is dropped, so "/A" searches at any depth just like "A". "A/B" splits
        // into "A", which must name an active root, and "B", which is looked up below it. If that
        // fails, the search goes on to other roots of the same name.
        var path = nameOrPath.TrimStart('/');
        var slash = path.IndexOf('/');
        if (slash < 0)
        {
            foreach (var scene in AllScenes())
            {
                foreach (var root in scene.Roots)
                {
                    var found = FindByName(root, path);
                    if (found is not null)
                        return found;
                }
            }
            return null;
        }
        var first = path[..slash];
        var rest = path[(slash + 1)..];
        foreach (var scene in AllScenes())
        {
            foreach (var root in scene.Roots)
            {
                if (root.Name != first || !root.ActiveSelf)
                    continue;
                var t = root.Transform.Find(rest);
                if (t is not null && t.SceneObject.ActiveInHierarchy)
                    return t.SceneObject;
            }
        }
        return null;
    }

    private static SceneObject? FindByName(SceneObject obj, string name)
    {
        // An inactive object hides its whole subtree. The search is depth first, a parent before
        // its children.
        if (!obj.ActiveSelf)
            return null;
        if (obj.Name == name)
            return obj;
        foreach (var child in obj.Transform.Children)
        {
            var found = FindByName(child.SceneObject, name);
            if (found is not null)
                return found;
        }
        return null;
    }

    public SceneObject? FindWithTag(string tag)
    {
        foreach (var obj in AllObjects(includeInactive: false))
        {
            if (obj.Tag == tag)
                return obj;
        }
        return null;
    }

    public List<SceneObject> FindAllWithTag(string tag)
    {
        var list = new List<SceneObject>();
        foreach (var obj in AllObjects(includeInactive: false))
        {
            if (obj.Tag == tag)
                list.Add(obj);
        }
        return list;
    }

    public T? FindFirstComponent<T>(bool includeInactive) where T : class
    {
        foreach (var obj in AllObjects(includeInactive))
        {
            var c = obj.GetComponent<T>();
            // Enabled exists only on behaviours, so other components pass without that test.
            if (c is not null && (includeInactive || c is not Behaviour b || b.Enabled))
                return c;
        }
        return null;
    }

    public List<T> FindComponents<T>(bool includeInactive) where T : class
    {
        var list = new List<T>();
        foreach (var obj in AllObjects(includeInactive))
        {
            foreach (var c in obj.ComponentList)
            {
                if (!c.IsDestroyed && c is T t && (includeInactive || c is not Behaviour b || b.Enabled))
                    list.Add(t);
            }
        }
        return list;
    }

    public IEnumerable<SceneObject> AllObjects(bool includeInactive)
    {
        var stack = new Stack<SceneObject>();
        foreach (var scene in AllScenes())
        {
            // Pushed last to first so they pop in order: roots R0 and R1, with C0 and C1 under R0,
            // come out as R0, C0, C1, R1.
            for (var r = scene.Roots.Count - 1; r >= 0; r--)
                stack.Push(scene.Roots[r]);
            while (stack.Count > 0)
            {
                var obj = stack.Pop();
                // Tested when popped, so an object destroyed by the caller meanwhile is skipped.
                // ActiveSelf is enough because an inactive parent never gets its children pushed.
                if (obj.IsDestroyed || (!includeInactive && !obj.ActiveSelf))
                    continue;
                yield return obj;
                // Read after the caller resumes, so changes it made to this object's children are
                // seen.
                var children = obj.Transform.Children;
                for (var i = children.Count - 1; i >= 0; i--)
                    stack.Push(children[i].SceneObject);
            }
        }
    }
}
