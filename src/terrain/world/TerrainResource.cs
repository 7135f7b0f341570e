using Engine;
using ZK_Resource;

namespace ZK_Terrain;

/// <summary>The resource record of a grid element: the paths it requests, the batch it holds and the scene's chunk.</summary>
public sealed class TerrainResource
{
    public TerrainResourceChunk chunk = null!;
    public readonly TerrainBase tb;
    public readonly ulong key;
    public readonly string nameBase;
    public string pathTerrainRes = "";
    public string? pathTerrainHeightMapRes;
    public readonly List<string> listPath = new();
    public ResourceAssetInfoList? assetInfoList;

    public TerrainResource(TerrainBase tb, ulong key, string nameBase)
    {
        this.tb = tb;
        this.key = key;
        this.nameBase = nameBase;
    }

    public void InsertPath(string path)
    {
        if (!listPath.Contains(path))
            listPath.Add(path);
    }

    public void Preload() => request(preload: true);

    public void Load()
    {
        if (assetInfoList is not null)
        {
            // Preloaded content finishes at once; the teardown guard still runs.
            if (AysnLoadDoComplete())
                tb.Loaded();
            return;
        }
        request(preload: false);
    }

    private void request(bool preload)
    {
        var gen = tb.generation;
        var epoch = TerrainManager.s_worldEpoch;
        tb.isFailed = false;
        chunk.LoadTerrainRes(listPath, list =>
        {
            if (gen != tb.generation || epoch != TerrainManager.s_worldEpoch && !TerrainManager.isDelete)
            {
                chunk.UnloadTerrainRes(list);
                return;
            }
            assetInfoList = list;
            if (!AysnLoadDoComplete())
                return;
            if (preload)
                tb.Preloaded();
            else
                tb.Loaded();
        }, (_, p) =>
        {
            EngineLog.LogError((preload ? "TerrainResource.preload_Failed: Load res: " : "TerrainResource.load_failed: Load res: ") + p + " failed !");
            // Still waiting: the cell leaves the pass and is asked for again at the next one; whatever part of
            // the batch may still arrive belongs to the abandoned request and is given back.
            if (gen == tb.generation && (tb.IsStateLoading() || tb.IsStatePreloading()))
            {
                tb.generation++;
                tb.isFailed = true;
                tb.state = TerrainStateType.Unloaded;
            }
        });
    }

    public void Unload()
    {
        if (assetInfoList is not null)
        {
            chunk.UnloadTerrainRes(assetInfoList);
            assetInfoList = null;
        }
        tb.Unloaded();
    }

    public bool AysnLoadDoComplete()
    {
        if (!TerrainManager.isDelete)
            return true;
        chunk.UnloadTerrainRes(assetInfoList);
        assetInfoList = null;
        tb.LoadedAndSceneDelete();
        return false;
    }
}
