using Engine;

namespace ZK_Terrain;

/// <summary>Sets up the placed kinds' pools and managers and plugs the kinds into the world.</summary>
public static class TerrainObjects
{
    public static TerrainStaticObjectKind? StaticObjects { get; private set; }

    public static TerrainWaterKind? Waters { get; private set; }

    public static TerrainMassesKind? Masses { get; private set; }

    public static TerrainMovableObjectKind? Movables { get; private set; }

    public static TerrainReflectProbeKind? ReflectProbes { get; private set; }

    public static TerrainHouseObjectKind? Houses { get; private set; }

    /// <summary>Pools filled, managers given the component that runs their routines, kinds registered in order.</summary>
    public static void InitGlobal(Behaviour behaviour)
    {
        TerrainStaticObjectPool.InitGlobal();
        TerrainStaticObjectManager.InitGlobal(behaviour);
        StaticObjects ??= new TerrainStaticObjectKind();
        TerrainManager.RegisterKind(StaticObjects);
        TerrainWaterPool.InitGlobal();
        TerrainWaterManager.InitGlobal(behaviour);
        Waters ??= new TerrainWaterKind();
        TerrainManager.RegisterKind(Waters);
        TerrainMassesPool.InitGlobal();
        TerrainMassesManager.InitGlobal(behaviour);
        Masses ??= new TerrainMassesKind();
        TerrainManager.RegisterKind(Masses);
        TerrainMovableObjectManager.InitGlobal(behaviour);
        Movables ??= new TerrainMovableObjectKind();
        TerrainManager.RegisterKind(Movables);
        TerrainElementPool<TerrainReflectProbe>.InitGlobal();
        TerrainReflectProbeManager.InitGlobal(behaviour);
        ReflectProbes ??= new TerrainReflectProbeKind();
        TerrainManager.RegisterKind(ReflectProbes);
        Houses = TerrainHouseObjectKind.Register(behaviour, Houses);
        offer("Is StaticObject Show", () => TerrainStaticObjectManager.s_isStaticObject_Show, v => TerrainStaticObjectManager.Instance().SetIsStaticObjectShow(v));
        offer("Is Water Show", () => TerrainWaterManager.s_isWater_Show, v => TerrainWaterManager.Instance().SetIsWaterShow(v));
        var listener = TerrainStaticManager.Instance().tgRenderer;
        if (!TerrainEngine.s_kindListeners.Contains(listener))
            TerrainEngine.s_kindListeners.Add(listener);
        TerrainEngine.s_devHooks ??= new ZK_Common.TerrainDevObjects();
        offer("Is Masses Show", () => TerrainMassesManager.s_isMasses_Show, v => TerrainMassesManager.Instance().SetIsMassesShow(v));
        var masses = TerrainMassesManager.Instance().tgRenderer;
        if (!TerrainEngine.s_kindListeners.Contains(masses))
            TerrainEngine.s_kindListeners.Add(masses);
    }

    /// <summary>
    /// Registers what a driver running the whole world listens with, after its own listener: the kinds' listeners
    /// the development driver registers too, then the houses' and movable objects' renderers, which re-evaluate
    /// their loaded elements on every move of the tracked position (the development driver leaves those two out).
    /// </summary>
    public static void AddWorldListeners(TerrainLoader loader)
    {
        foreach (var l in TerrainEngine.s_kindListeners)
            loader.AddTerrainLoaderListener(l);
        loader.AddTerrainLoaderListener(TerrainHouseManager.Instance().tgRenderer);
        loader.AddTerrainLoaderListener(TerrainMovableManager.Instance().tgRenderer);
    }

    // The driver's map page shows each kind's switch once.
    private static void offer(string label, Func<bool> get, Action<bool> set)
    {
        if (!TerrainEngine.s_showSwitches.Exists(s => s.Label == label))
            TerrainEngine.s_showSwitches.Add((label, get, set));
    }

    /// <summary>Forgets every kind's class-wide state (tests and a fresh world).</summary>
    public static void ResetForTests()
    {
        if (StaticObjects is not null)
            TerrainManager.UnregisterKind(StaticObjects);
        StaticObjects = null;
        if (Waters is not null)
            TerrainManager.UnregisterKind(Waters);
        Waters = null;
        if (Masses is not null)
            TerrainManager.UnregisterKind(Masses);
        Masses = null;
        TerrainMassesManager.ResetForTests();
        if (Movables is not null)
            TerrainManager.UnregisterKind(Movables);
        Movables = null;
        TerrainMovableObjectManager.ResetForTests();
        TerrainWaterManager.ResetForTests();
        if (ReflectProbes is not null)
            TerrainManager.UnregisterKind(ReflectProbes);
        ReflectProbes = null;
        TerrainReflectProbeManager.ResetForTests();
        TerrainHouseObjectKind.Unregister(Houses);
        Houses = null;
        TerrainEngine.s_devHooks = null;
        ZK_Common.MonsterTest.ResetForTests();
        ZK_Common.TerrainGroundShape.Uninstall();
        ZK_Common.CameraTouches.s_source = () => Input.Touches;
        ZK_Common.KeyTouches.Reset();
        TerrainEngine.s_showSwitches.Clear();
        TerrainEngine.s_kindListeners.Clear();
        TerrainStaticObjectManager.ResetForTests();
        TerrainStaticManager.ResetForTests();
    }
}
