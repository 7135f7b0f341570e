using Engine;

namespace Quillmoor.Framework;

/// <summary>
/// The registry of shell modules: each is created on its first request and driven in creation order until
/// <see cref="ShutDown"/>. Main thread only.
/// </summary>
public static class FrameworkEntry
{
    private static readonly List<FrameworkModule> s_modules = new(16);

    // Modules first requested while the list is walked join it when the walk ends, so the walk sees a fixed list.
    private static readonly List<FrameworkModule> s_joining = new();
    private static int s_walking;
    private static bool s_clearPending;

    /// <summary>The modules in update order.</summary>
    public static IReadOnlyList<FrameworkModule> Modules => s_modules;

    /// <summary>The module whose run-time type is exactly T, created and initialised on the first request.</summary>
    public static T GetModule<T>() where T : FrameworkModule
    {
        foreach (var m in s_modules)
        {
            if (m.GetType() == typeof(T))
                return (T)m;
        }
        foreach (var m in s_joining)
        {
            if (m.GetType() == typeof(T))
                return (T)m;
        }
        return CreateModule<T>();
    }

    private static T CreateModule<T>() where T : FrameworkModule
    {
        var module = (T)Activator.CreateInstance(typeof(T), nonPublic: true)!;
        if (s_walking > 0)
            s_joining.Add(module);
        else
            s_modules.Add(module);
        module.Init();
        return module;
    }

    public static void Update(float elapseTime, float realElapseTime)
    {
        BeginWalk();
        try
        {
            for (var i = 0; i < s_modules.Count; i++)
            {
                try
                {
                    s_modules[i].Update(elapseTime, realElapseTime);
                }
                catch (Exception e)
                {
                    EngineLog.LogException(e);
                }
            }
        }
        finally
        {
            EndWalk(clear: false);
        }
    }

    public static void LateUpdate()
    {
        BeginWalk();
        try
        {
            for (var i = 0; i < s_modules.Count; i++)
            {
                try
                {
                    s_modules[i].LateUpdate();
                }
                catch (Exception e)
                {
                    EngineLog.LogException(e);
                }
            }
        }
        finally
        {
            EndWalk(clear: false);
        }
    }

    /// <summary>Shuts every module down, then empties the list; later requests create fresh modules.</summary>
    public static void ShutDown()
    {
        BeginWalk();
        try
        {
            for (var i = 0; i < s_modules.Count; i++)
            {
                try
                {
                    s_modules[i].Shutdown();
                }
                catch (Exception e)
                {
                    EngineLog.LogException(e);
                }
            }
        }
        finally
        {
            EndWalk(clear: true);
        }
    }

    // Every walk logs a failing module and goes on: otherwise a broken module would starve every module after it
    // and the game entry each frame, and at shutdown leave their sockets and clients open.
    private static void BeginWalk() => s_walking++;

    private static void EndWalk(bool clear)
    {
        s_walking--;
        s_clearPending |= clear;
        if (s_walking > 0)
            return;
        if (s_clearPending)
            s_modules.Clear();
        s_clearPending = false;
        s_modules.AddRange(s_joining);
        s_joining.Clear();
    }
}
