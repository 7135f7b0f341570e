namespace Engine;

/// <summary>An asynchronous bundle load (<see cref="AssetBundle.LoadFromFileAsync"/>). A routine can yield it.</summary>
public sealed class AssetBundleCreateRequest : AsyncOperation
{
    private AssetBundle? _bundle;

    internal AssetBundleCreateRequest(string path, string fullPath, Task<BundleFile>? work, int generation)
    {
        Path = path;
        FullPath = fullPath;
        Work = work;
        Generation = generation;
    }

    public string Path { get; }

    internal string FullPath { get; }

    internal Task<BundleFile>? Work { get; }

    internal int Generation { get; }

    /// <summary>
    /// The loaded bundle, or none when the load failed (the error is logged). Read before the request is done, it
    /// finishes the load at once on the calling thread.
    /// </summary>
    public AssetBundle? Bundle
    {
        get
        {
            if (!IsDone)
                Finish();
            return _bundle;
        }
    }

    internal void Finish()
    {
        if (IsDone)
            return;
        try
        {
            _bundle = AssetBundle.CompleteLoad(this);
        }
        finally
        {
            Complete();
        }
    }
}
