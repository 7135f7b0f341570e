namespace Quillmoor.ThreadPool.Runtime;

/// <summary>Carried by a task; the pool serves tasks in queue order whatever their priority.</summary>
public enum ThreadTaskPriority
{
    Urgent = 0,
    Ordinary = 1,
    Low = 2,
}
