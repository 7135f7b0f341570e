/*
 * Carries one load request from its path and callbacks to the asset it got, with its own holder
 * count kept apart from the asset's count.
 */
namespace ZK_Resource;

/// <summary>One caller's request for one path: the loaded main asset once the load succeeds, counted per holder.</summary>
public sealed class ResourceAssetInfo : IPooled
{
    public int index;
    public string path = "";
    public ResourceAsset? asset;
    public bool isDel;
    public int countRef;
    public float ts;
    public CB_ResourceLoad_Success? cbSuccessSrc;
    public CB_ResourceLoad_Success? cbSuccess;
    public CB_ResourceLoad_Failed? cbFailedSrc;
    public CB_ResourceLoad_Failed? cbFailed;
    public string name = "";
    public ResourceBundle? bundle;

    public ResourceAssetInfo() => Clear();

    /// <summary>
    /// Clear runs first and doesn't touch index, so the number stays with the object when it is
    /// reused.
    /// </summary>
    internal ResourceAssetInfo(int index)
        : this() => this.index = index;

    bool IPooled.IsPooled { get; set; }

    public void Clear()
    {
        countRef = 0;
        ts = 0;
        isDel = true;
        cbSuccessSrc = null;
        cbSuccess = null;
        cbFailedSrc = null;
        cbFailed = null;
        path = "";
        name = "";
        asset = null;
        bundle = null;
    }

    public void AddRef() => countRef++;

    public void DelRef() => countRef--;

    public bool CanRemove() => countRef <= 0;

    public void Destroy()
    {
        // Gives up one use of the asset and leaves countRef alone; the field is nulled so that a
        // second call can't release the same use twice.
        asset?.Destroy();
        asset = null;
    }

    public void SetPersist() => bundle?.SetPersist();
}
