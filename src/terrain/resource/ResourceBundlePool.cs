/*
 * Gives the terrain loader one shared pool of ResourceBundle objects by forwarding to a single
 * TerrainPool. Back has the bundle cleared through the delegate it passes, so a caller must drop
 * its reference once it hands the bundle in.
 */
namespace ZK_Resource;

public static class ResourceBundlePool
{
    internal static readonly TerrainPool<ResourceBundle> s_pool = new(nameof(ResourceBundlePool), 200, 10, static () => new ResourceBundle());

    public static int s_countPool { get => s_pool.CountPool; set => s_pool.CountPool = value; }

    public static int s_countPool_Step { get => s_pool.CountStep; set => s_pool.CountStep = value; }

    public static List<ResourceBundle> s_listFree => s_pool.Free;

    public static List<ResourceBundle> s_listUsed => s_pool.Used;

    public static void InitGlobal() => s_pool.InitGlobal();

    public static ResourceBundle Get() => s_pool.Get();

    public static void Back(ResourceBundle x) => s_pool.Back(x, static b => b.Clear());
}
