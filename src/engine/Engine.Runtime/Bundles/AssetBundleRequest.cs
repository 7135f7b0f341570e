namespace Engine;

/// <summary>An asynchronous asset load (<see cref="AssetBundle.LoadAssetAsync(string, Type)"/>). A routine can yield it.</summary>
public sealed class AssetBundleRequest : AsyncOperation
{
    private readonly AssetBundle _bundle;
    private EngineObject? _asset;

    internal AssetBundleRequest(AssetBundle bundle, string assetName, Type assetType, int entryIndex, Task<byte[]>? work)
    {
        _bundle = bundle;
        AssetName = assetName;
        AssetType = assetType;
        EntryIndex = entryIndex;
        Work = work;
    }

    public string AssetName { get; }

    public Type AssetType { get; }

    internal int EntryIndex { get; }

    internal Task<byte[]>? Work { get; }

    /// <summary>The work reads into a buffer from the shared byte pool, given back once the asset is made.</summary>
    internal bool PooledWork { get; init; }

    /// <summary>The asset, or none when the bundle has no such asset or it failed to load. Read before the request
    /// is done, it finishes the load at once on the calling thread.</summary>
    public EngineObject? Asset
    {
        get
        {
            if (!IsDone)
                Finish();
            return _asset;
        }
    }

    /// <summary>Why the load failed (also logged); none when it succeeded or the bundle has no such asset.</summary>
    public string? Error { get; private set; }

    internal void Finish()
    {
        if (IsDone)
            return;
        try
        {
            _asset = _bundle.CompleteAssetLoad(this, out var error);
            Error = error;
        }
        finally
        {
            Complete();
        }
    }
}
