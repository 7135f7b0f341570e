namespace Corvid.Utility;

/// <summary>Hands out the ids of one host: (host, 1), (host, 2), ...</summary>
public class GameIdManager
{
    public const int k_InvalidInstanceId = 0;

    private int m_nextInstanceId = k_InvalidInstanceId + 1;

    public int HostId { get; set; }

    public void SetHostId(int id) => HostId = id;

    /// <summary>Continues after a known last instance number.</summary>
    public void Init(int initInstanceId) => m_nextInstanceId = initInstanceId + 1;

    public void Reset() => m_nextInstanceId = k_InvalidInstanceId + 1;

    public GameId GetId() => new(HostId, m_nextInstanceId++);
}
