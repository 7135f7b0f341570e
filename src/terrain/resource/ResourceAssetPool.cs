/*
 * Gives the asset managers one shared pool of asset records, passing Clear along on return so that
 * a record drops its manager, object and counts before it serves another asset.
 */
namespace ZK_Resource;

public static class ResourceAssetPool
{
    internal static readonly TerrainPool<ResourceAsset> s_pool = new(nameof(ResourceAssetPool), 200, 10, static () => new ResourceAsset());

    public static int s_countPool { get => s_pool.CountPool; set => s_pool.CountPool = value; }

    public static int s_countPool_Step { get => s_pool.CountStep; set => s_pool.CountStep = value; }

    public static List<ResourceAsset> s_listFree => s_pool.Free;

    public static List<ResourceAsset> s_listUsed => s_pool.Used;

    public static void InitGlobal() => s_pool.InitGlobal();

    public static ResourceAsset Get() => s_pool.Get();

    public static void Back(ResourceAsset x) => s_pool.Back(x, static a => a.Clear());
}
