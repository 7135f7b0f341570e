using Engine;

namespace ZK_Resource;

/// <summary>
/// The shape shared by the loader's pools: a free list and a used list, filled by a fixed step when empty. An object
/// handed back twice is refused with an error line, so it can never be handed out to two owners.
/// </summary>
internal sealed class TerrainPool<T> where T : class, IPooled
{
    private readonly Func<T> _create;
    private readonly string _name;

    public TerrainPool(string name, int countPool, int countStep, Func<T> create)
    {
        _name = name;
        CountPool = countPool;
        CountStep = countStep;
        _create = create;
    }

    public int CountPool { get; set; }

    public int CountStep { get; set; }

    public List<T> Free { get; } = new();

    public List<T> Used { get; } = new();

    public int Created { get; private set; }

    public void InitGlobal()
    {
        Free.Clear();
        Used.Clear();
        Created = 0;
        Add(CountPool);
    }

    public T Get()
    {
        if (Free.Count == 0)
            Add(CountStep);
        var last = Free.Count - 1;
        // The head of the free list is handed out; taking from the end keeps that O(1) and the order is unobservable.
        var x = Free[last];
        Free.RemoveAt(last);
        x.IsPooled = false;
        Used.Add(x);
        return x;
    }

    public bool Back(T x, Action<T> reset)
    {
        if (x.IsPooled)
        {
            EngineLog.LogError(_name + ".Back: object handed back twice, ignored.");
            return false;
        }
        reset(x);
        Used.Remove(x);
        x.IsPooled = true;
        Free.Add(x);
        return true;
    }

    private void Add(int n)
    {
        for (var i = 0; i < n; i++)
        {
            var x = _create();
            x.IsPooled = true;
            Free.Add(x);
            Created++;
        }
    }
}

/// <summary>An object kept in one of the loader's pools.</summary>
internal interface IPooled
{
    bool IsPooled { get; set; }
}
