namespace Quillmoor.Framework.Base;

/// <summary>One lazily created instance of T per process; T's parameterless constructor may be non-public.</summary>
public class Singleton<T> where T : class
{
    private static volatile T? instance;
    private static readonly object m_lockObject = new();

    protected Singleton()
    {
    }

    public static T Instance
    {
        get
        {
            if (instance is null)
            {
                lock (m_lockObject)
                    instance ??= (T)Activator.CreateInstance(typeof(T), nonPublic: true)!;
            }
            return instance;
        }
    }
}
