/*
 * Defines what ResourceLoader needs from a back end. Init comes first, with the Behaviour to work
 * on; the asynchronous loads then report through the record or list they are given, by filling it
 * in and calling its cbSuccess or cbFailed.
 */
using Engine;

namespace ZK_Resource;

/// <summary>The bundle work behind the terrain loader's front end.</summary>
public abstract class ResourceProcess
{
    protected ResourceProcess()
    {
    }

    public abstract void Init(Behaviour component);

    public abstract ResourceAssetManager? GetResourceAssetManager();

    public abstract bool LoadBundle(ResourceAssetInfo assetInfo);

    public abstract void LoadBundle_Async(ResourceAssetInfo assetInfo);

    public abstract void LoadBundleList_Async(ResourceAssetInfoList list);

    public abstract void LoadRes(ResourceAssetInfo assetInfo);

    public abstract void LoadResList(ResourceAssetInfoList list);

    public abstract void LoadRes_Async(ResourceAssetInfo assetInfo);

    public abstract void LoadResList_Async(ResourceAssetInfoList list);

    public abstract void LoadAsset(ResourceAssetInfo assetInfo);

    public abstract void LoadAsset_Async(ResourceAssetInfo assetInfo);

    public abstract void LoadAsset_Async(ResourceAssetInfoList list);

    /// <summary>
    /// ResourceLoader calls this after the record's Destroy and pools the record right afterwards,
    /// so an implementation must not keep it.
    /// </summary>
    public abstract void UnloadRes(ResourceAssetInfo assetInfo);

    public abstract bool ContainsAsset(string path);

    public abstract void Tick(float t);

    public abstract void DumpRes();
}
