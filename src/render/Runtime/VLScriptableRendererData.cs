namespace Quillmoor.Rendering;

public enum CascadeCount
{
    _1 = 1,
    _2 = 2,
}

/// <summary>Authored settings of one renderer; the asset replaces the renderer when these are invalidated.</summary>
public abstract class VLScriptableRendererData
{
    public bool IsInvalidated { get; set; }

    public virtual CascadeCount CascadeCount => CascadeCount._1;

    public abstract VLScriptableRenderer Create();

    public VLScriptableRenderer InternalCreate()
    {
        IsInvalidated = false;
        return Create();
    }

    public void MarkDirty() => IsInvalidated = true;

    /// <summary>The content-edited notification of authoring tools.</summary>
    public void OnValidate() => IsInvalidated = true;
}
