using Engine;
using Quillmoor.LoggerModule.Runtime;

namespace Quillmoor.Core.Primitives;

/// <summary>
/// A singleton that is a component on a persistent scene object: an existing one in the loaded scenes, or a new
/// object "&lt;T's full name&gt; (Singleton)". Once the application quits it is none for the rest of the run.
/// Main thread only.
/// </summary>
public abstract class MonoSingleton<T> : Behaviour where T : Behaviour
{
    private static volatile bool m_ShuttingDown;
    private static readonly object m_Lock = new();
    private static T? m_Instance;
    private static readonly LazyLogger s_logger = new(typeof(T).Name);

    public static T? Instance
    {
        get
        {
            if (m_ShuttingDown || Application.IsQuitting)
            {
                s_logger.Value?.Warn("[Singleton] Instance '" + typeof(T).FullName + "' already destroyed. Returning null.");
                return null;
            }
            lock (m_Lock)
            {
                if (!m_Instance.IsAlive())
                {
                    m_Instance = SceneObject.FindFirstComponent<T>();
                    if (!m_Instance.IsAlive())
                    {
                        var obj = new SceneObject(typeof(T).FullName + " (Singleton)");
                        m_Instance = obj.AddComponent<T>();
                        obj.MarkPersistent();
                    }
                }
                return m_Instance;
            }
        }
    }

    protected override void OnApplicationQuit() => m_ShuttingDown = true;

    // Only a quit ends the singleton for good: a reload destroys persistent objects too, and the restarted client
    // must be able to create the singleton again.
    protected override void OnDestroy()
    {
        lock (m_Lock)
        {
            if (ReferenceEquals(m_Instance, this))
                m_Instance = null;
        }
        if (Application.IsQuitting)
            m_ShuttingDown = true;
    }

    /// <summary>Lets a test start a new engine run with the singleton available again.</summary>
    internal static void ResetForTests()
    {
        lock (m_Lock)
        {
            m_Instance = null;
            m_ShuttingDown = false;
        }
    }
}
