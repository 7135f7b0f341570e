namespace Quillmoor.Framework.Network;

/// <summary>One recorded trace line.</summary>
public readonly struct TracerItem
{
    /// <summary>When it was recorded, in UTC (handed out as local time).</summary>
    public readonly DateTime m_dataTime;
    public readonly ETracerLevel m_level;
    public readonly string m_file;
    public readonly int m_line;
    public readonly string m_context;

    public TracerItem(DateTime time, ETracerLevel level, string file, int line, string context)
    {
        m_dataTime = time;
        m_level = level;
        m_file = file;
        m_line = line;
        m_context = context;
    }
}
