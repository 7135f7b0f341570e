using Engine;

namespace ZK_Terrain;

/// <summary>One queued far load of the initial scene.</summary>
public sealed class DelayLoaderData
{
    public int id;
    public float distance;
    public Action? loader;

    public void StartAsyncLoader() => loader?.Invoke();
}

/// <summary>
/// Queues far loads of the initial scene with their squared distance and releases them nearest first in
/// device-sized batches; the next batch starts when every load of the current one has reported its end.
/// </summary>
public sealed class TerrainDistanceDelayLoader : Behaviour
{
    // Ids are per loader and never reset: a class-wide counter reset by every new loader would hand out ids
    // still pending in another loader, and the end report would then remove the wrong entry.
    private int loadId;
    private readonly List<DelayLoaderData> m_LoadList = new();
    private int m_TickLoadNum = 5;
    private readonly List<DelayLoaderData> m_PreLoadList = new();
    private readonly List<DelayLoaderData> m_PreTickList = new();
    private bool CheckLoadPendingState;

    internal int BatchSize => m_TickLoadNum;

    internal int Waiting => m_LoadList.Count;

    internal int InFlight => m_PreLoadList.Count;

    protected override void OnDestroy()
    {
        m_LoadList.Clear();
        m_PreLoadList.Clear();
        m_PreTickList.Clear();
    }

    public void SetTickSOData() => m_TickLoadNum = TerrainUtil.IsLowDevice ? 5 : TerrainUtil.IsHighDevice ? 20 : 9;

    public void SetTickHouseData() => m_TickLoadNum = TerrainUtil.IsLowDevice ? 10 : TerrainUtil.IsHighDevice ? 20 : 15;

    public int AddDelayLoader(float disance, Action asyncAction)
    {
        loadId++;
        m_LoadList.Add(new DelayLoaderData { id = loadId, distance = disance, loader = asyncAction });
        return loadId;
    }

    public void StartDelayLoad()
    {
        m_LoadList.Sort(static (a, b) => a.distance.CompareTo(b.distance));
        StartDelayCutLoad();
    }

    public void StartDelayCutLoad()
    {
        if (m_LoadList.Count == 0)
            return;
        m_PreLoadList.Clear();
        m_PreTickList.Clear();
        CheckLoadPendingState = false;
        var n = Math.Min(m_TickLoadNum, m_LoadList.Count);
        for (var i = 0; i < n; i++)
        {
            m_PreTickList.Add(m_LoadList[i]);
            m_PreLoadList.Add(m_LoadList[i]);
        }
        m_LoadList.RemoveRange(0, n);
        foreach (var d in m_PreTickList)
            d.StartAsyncLoader();
        CheckLoadPendingState = true;
        CheckLoadPendingComplete();
    }

    public void DelayLoadComplete(int id)
    {
        var i = m_PreLoadList.FindIndex(d => d.id == id);
        if (i >= 0)
            m_PreLoadList.RemoveAt(i);
        else
            EngineLog.LogError("preload id no item: " + id);
        CheckLoadPendingComplete();
    }

    public void CheckLoadPendingComplete()
    {
        if (m_PreLoadList.Count == 0 && CheckLoadPendingState)
            StartDelayCutLoad();
    }
}
