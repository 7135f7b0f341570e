using Engine;

namespace ZK_Terrain;

/// <summary>
/// A placed kind's lifecycle banners: the class name, then the element's path and the stage, each behind its own
/// log switch (read when written, so the switches may change at any time). A stage without a switch writes nothing.
/// </summary>
public sealed class TerrainPlacedBanners(string name, Func<bool>? loaded, Func<bool>? init, Func<bool>? unpreload, Func<bool>? unloaded)
{
    public readonly string name = name;

    private static string F => TerrainEngine.s_frameCurrent.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public void Loaded(string path) => write(loaded, "++++++++++ ", path, ", Loaded success, frame: ");

    public void Init(string path) => write(init, "@@@@@@@@@@ ", path, ", init success, frame: ");

    public void Unpreloaded(string path) => write(unpreload, "********** ", path, ", Unpreloaded success, frame: ");

    public void Unloaded(string path) => write(unloaded, "---------- ", path, ", Unloaded success, frame: ");

    private void write(Func<bool>? on, string marker, string path, string tail)
    {
        if (on is not null && on())
            EngineLog.Log(marker + name + ": " + path + tail + F);
    }
}
