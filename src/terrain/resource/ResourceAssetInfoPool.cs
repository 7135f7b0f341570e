/*
 * Keeps two pools side by side, one for single request records and one for batches. Get and
 * GetList take an object out, Back and BackList return it with the type's Clear as the reset step,
 * and InitGlobal initialises both.
 */
namespace ZK_Resource;

/// <summary>Request records and batches, pooled; each new one takes the next serial number for the process's life.</summary>
public static class ResourceAssetInfoPool
{
    /// <summary>
    /// Both counters advance in the pool factories below, so they number the objects created, not
    /// the requests served; a reused object keeps its index.
    /// </summary>
    public static int totalIndex;
    public static int totalListIndex;

    internal static readonly TerrainPool<ResourceAssetInfo> s_pool = new(nameof(ResourceAssetInfoPool), 100, 10, static () => new ResourceAssetInfo(totalIndex++));
    internal static readonly TerrainPool<ResourceAssetInfoList> s_poolList = new(nameof(ResourceAssetInfoPool), 100, 10, static () => new ResourceAssetInfoList(totalListIndex++));

    /// <summary>
    /// Writing sets both pools, while reading reports the value of the single-record pool.
    /// </summary>
    public static int s_countPool
    {
        get => s_pool.CountPool;
        set
        {
            s_pool.CountPool = value;
            s_poolList.CountPool = value;
        }
    }

    public static int s_countPool_Step
    {
        get => s_pool.CountStep;
        set
        {
            s_pool.CountStep = value;
            s_poolList.CountStep = value;
        }
    }

    public static List<ResourceAssetInfo> s_listFree => s_pool.Free;

    public static List<ResourceAssetInfo> s_listUsed => s_pool.Used;

    public static List<ResourceAssetInfoList> s_listListFree => s_poolList.Free;

    public static List<ResourceAssetInfoList> s_listListUsed => s_poolList.Used;

    public static void InitGlobal()
    {
        s_pool.InitGlobal();
        s_poolList.InitGlobal();
    }

    public static ResourceAssetInfo Get() => s_pool.Get();

    /// <summary>Hands a record back; false when it was already in the pool (refused, logged).</summary>
    public static bool Back(ResourceAssetInfo assetInfo) => s_pool.Back(assetInfo, static r => r.Clear());

    public static ResourceAssetInfoList GetList() => s_poolList.Get();

    public static bool BackList(ResourceAssetInfoList list) => s_poolList.Back(list, static l => l.Clear());
}
