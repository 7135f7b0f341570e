using Engine;

namespace ZK_Terrain;

/// <summary>The terrain's frame counter, printed in every terrain log line; the driver advances it once per frame.</summary>
public partial class TerrainEngine : Behaviour
{
    public static ulong s_frameCurrent;
}
