namespace Corvid.Network;

/// <summary>Names of the dual-sending statistics, as the internal-statistics query takes them.</summary>
public static class DualKcpTcpConst
{
    public const string TcpFirstStatName = "TcpFirst";
    public const string KcpFirstStatName = "KcpFirst";
    public const string TcpDroppedStatName = "TcpDroppedStatName";
    public const string KcpDroppedStatName = "KcpDroppedStatName";
    public const string MapSize = "MapSize";
}
