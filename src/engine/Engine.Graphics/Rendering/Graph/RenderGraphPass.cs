/*
 * Holds what one pass declares and runs its typed delegate. Rent gives a pooled or new pass, which
 * needs Reset before its resources and Function are set. Execute hands Data to Function, and
 * Return pools the object for a later Rent of the same TData.
 */
namespace Engine.Graphics;

/// <summary>One declared pass: its uses of resources, its flags and its render function.</summary>
internal abstract class RenderGraphPass
{
    public string Name = string.Empty;
    public int Index;
    public bool NeverCull;
    public bool Culled;
    public readonly List<int> Reads = new();
    public readonly List<int> Writes = new();

    /// <summary>Textures the pass samples (not its attachments).</summary>
    public readonly List<int> Sampled = new();
    /// <summary>
    /// Holds zeros until the first Reset fills it with -1, the empty mark DepthAttachment starts
    /// with.
    /// </summary>
    public readonly int[] ColorAttachments = new int[8];
    public int DepthAttachment = -1;

    public void Reset(string name, int index)
    {
        Name = name;
        Index = index;
        NeverCull = false;
        Culled = false;
        Reads.Clear();
        Writes.Clear();
        Sampled.Clear();
        Array.Fill(ColorAttachments, -1);
        DepthAttachment = -1;
        ClearFunction();
    }

    public abstract void Execute(PassContext context);

    public abstract void Return();

    protected abstract void ClearFunction();

    public void AddRead(int resource)
    {
        if (!Reads.Contains(resource))
            Reads.Add(resource);
    }

    public void AddWrite(int resource)
    {
        if (!Writes.Contains(resource))
            Writes.Add(resource);
    }
}

/// <summary>A pass with its data object; both come from a pool per data type.</summary>
internal sealed class RenderGraphPass<TData> : RenderGraphPass where TData : class, new()
{
    private static readonly Stack<RenderGraphPass<TData>> s_free = new();

    /// <summary>
    /// Lives as long as the pass and is not touched by Reset, so a reused pass still holds its last
    /// values.
    /// </summary>
    public readonly TData Data = new();
    public Action<TData, PassContext>? Function;

    public static RenderGraphPass<TData> Rent() => s_free.Count > 0 ? s_free.Pop() : new RenderGraphPass<TData>();

    public override void Execute(PassContext context) => Function?.Invoke(Data, context);

    /// <summary>
    /// Call once per Rent: a second push would let two renters share one pass.
    /// </summary>
    public override void Return() => s_free.Push(this);

    protected override void ClearFunction() => Function = null;
}
