namespace Engine;

/// <summary>What a codec knows about the entry it decodes.</summary>
public sealed class AssetDecodeContext
{
    internal AssetDecodeContext(AssetBundle bundle, string assetName, Type requestedType)
    {
        Bundle = bundle;
        AssetName = assetName;
        RequestedType = requestedType;
    }

    public AssetBundle Bundle { get; }

    /// <summary>The stored name ("assets/demo/textures/checker.png").</summary>
    public string AssetName { get; }

    /// <summary>The file name without its extension ("checker"): the asset's default name.</summary>
    public string ShortName => Path.GetFileNameWithoutExtension(AssetName);

    /// <summary>The type the caller asked for; <see cref="EngineObject"/> when it asked for any.</summary>
    public Type RequestedType { get; }

    /// <summary>Resolves an asset reference the way documents do: this bundle, its dependencies, the other loaded bundles, then the built-in resources.</summary>
    public EngineObject? ResolveReference(string path, Type type) => ObjectDocument.AssetResolver(path, type);
}
