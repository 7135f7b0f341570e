using Engine;

namespace Client;

/// <summary>An item of a visibility queue.</summary>
public interface IBatchExecuteItem
{
    void Execute();
}

/// <summary>An item of the instantiation queue.</summary>
public interface IBatchUpdateExecuteItem
{
    void ExecuteUpdate();
}

/// <summary>Queues any callback without arguments.</summary>
public class BatchExecuteItem : IBatchExecuteItem
{
    public Action? ExecuteAction;

    public static BatchExecuteItem Create(Action action) => new() { ExecuteAction = action };

    public void Execute() => ExecuteAction?.Invoke();
}

/// <summary>Queues a callback with its argument.</summary>
public class BatchExecuteItem<T> : IBatchExecuteItem
{
    public Action<T>? ExecuteAction;
    public T ExecuteParam = default!;

    public static BatchExecuteItem<T> Create(Action<T> action, T param) => new() { ExecuteAction = action, ExecuteParam = param };

    public void Execute() => ExecuteAction?.Invoke(ExecuteParam);
}

/// <summary>A queued callback whose argument is an array of objects.</summary>
public class BatchExecuteObjects : BatchExecuteItem<object[]>
{
    public static BatchExecuteObjects CreateObjects(Action<object[]> action, object[] param) => new() { ExecuteAction = action, ExecuteParam = param };
}

/// <summary>
/// A visibility queue: runs a fixed number of queued items per frame, or spreads the queue evenly over a number of
/// frames, and switches its per-frame step off once the queue runs dry. The per-frame step is the component's
/// enabled flag.
/// </summary>
public class BatchExecute : Behaviour
{
    public uint BatchCount = 10;
    public uint ExecuteFrames;
    public Action? FrameExecuteCallback;
    private readonly Queue<IBatchExecuteItem> Queue = new();
    private IBatchExecuteItem? currentItem;

    public int Count => Queue.Count;

    protected override void Awake() => Enabled = false;

    protected override void Update() => Step();

    protected override void OnDestroy() => Queue.Clear();

    /// <summary>One frame of work (what <see cref="Update"/> runs while the step is on).</summary>
    public void Step()
    {
        if (Queue.Count == 0)
        {
            SetUpdate(false);
            return;
        }
        if (BatchCount != 0)
        {
            uint ran = 0;
            while (true)
            {
                if (!Queue.TryDequeue(out currentItem))
                {
                    // Ran short: no callback this frame.
                    SetUpdate(false);
                    return;
                }
                currentItem.Execute();
                if (++ran >= BatchCount)
                    break;
            }
        }
        FrameExecuteCallback?.Invoke();
    }

    public void SetUpdate(bool enabled) => Enabled = enabled;

    public void SetBatchCount(uint count)
    {
        BatchCount = count;
        ExecuteFrames = 0;
        StartExecute();
    }

    public virtual void SetExecuteFrames(uint count)
    {
        ExecuteFrames = count;
        StartExecute();
    }

    public void StartExecute()
    {
        if (ExecuteFrames != 0)
            BatchCount = (uint)MathF.Ceiling(Queue.Count / (float)ExecuteFrames);
        SetUpdate(true);
    }

    public void Add(IBatchExecuteItem? item, bool start)
    {
        if (item is null)
            return;
        Queue.Enqueue(item);
        if (start)
            StartExecute();
    }

    public virtual void Clear()
    {
        Queue.Clear();
        SetUpdate(false);
    }

    public static void AddItem(BatchExecute? component, IBatchExecuteItem? item)
    {
        if (component.IsAlive())
            component!.Add(item, false);
    }

    public static BatchExecute AddItem(SceneObject sceneObject, IBatchExecuteItem? item)
    {
        var c = sceneObject.GetComponent<BatchExecute>();
        if (!c.IsAlive())
            c = sceneObject.AddComponent<BatchExecute>();
        c!.Add(item, false);
        return c;
    }

    public static BatchExecute AddItem(SceneObject sceneObject, Action action) => AddItem(sceneObject, BatchExecuteItem.Create(action));

    public static BatchExecute AddItem<T>(SceneObject sceneObject, Action<T> action, T param) => AddItem(sceneObject, BatchExecuteItem<T>.Create(action, param));
}

/// <summary>The instantiation queue: a fixed number of queued items per frame, for as long as the component runs.</summary>
public class BatchUpdateExecute : Behaviour
{
    public int BatchCount = 5;
    private readonly Queue<IBatchUpdateExecuteItem> Queue = new();
    private IBatchUpdateExecuteItem? currentItem;

    public virtual int Count => Queue.Count;

    protected override void Awake() => BatchCount = ZK_Terrain.TerrainUtil.ObjectInstancePerFrame;

    protected override void Update() => Step();

    protected override void OnDestroy() => Clear();

    public virtual void Step()
    {
        var n = Math.Min(BatchCount, Queue.Count);
        for (var i = 0; i < n; i++)
        {
            currentItem = Queue.Dequeue();
            currentItem.ExecuteUpdate();
        }
    }

    public void SetBatchCount(int count) => BatchCount = count;

    public virtual void Add(IBatchUpdateExecuteItem? item)
    {
        if (item is not null)
            Queue.Enqueue(item);
    }

    public virtual void Clear() => Queue.Clear();
}
