using System.Globalization;
using Quillmoor.Framework.Base;

namespace Quillmoor.Framework.Network;

/// <summary>
/// The network trace: socket code records lines from any thread, the module drains them once per late frame.
/// Source file and line are not known on this platform and are recorded as empty and 0.
/// </summary>
public sealed class Trace : Singleton<Trace>
{
    private readonly object m_lock = new();
    private readonly object m_drainLock = new();
    private Queue<TracerItem> m_traceQueue = new();
    private Queue<TracerItem> m_draining = new();

    private Trace()
    {
    }

    /// <summary>The lowest level recorded.</summary>
    public ETracerLevel Level { get; set; } = ETracerLevel.DEBUG;

    public void debug(string format, object? arg0) => Record(ETracerLevel.DEBUG, format, arg0);
    public void debug(string format, object? arg0, object? arg1) => Record(ETracerLevel.DEBUG, format, arg0, arg1);
    public void debug(string format, object? arg0, object? arg1, object? arg2) => Record(ETracerLevel.DEBUG, format, arg0, arg1, arg2);
    public void debug(string format, params object?[] args) => Record(ETracerLevel.DEBUG, format, args);

    public void trace(string format, object? arg0) => Record(ETracerLevel.TRACE, format, arg0);
    public void trace(string format, object? arg0, object? arg1) => Record(ETracerLevel.TRACE, format, arg0, arg1);
    public void trace(string format, object? arg0, object? arg1, object? arg2) => Record(ETracerLevel.TRACE, format, arg0, arg1, arg2);
    public void trace(string format, params object?[] args) => Record(ETracerLevel.TRACE, format, args);

    public void warn(string format, object? arg0) => Record(ETracerLevel.WARN, format, arg0);
    public void warn(string format, object? arg0, object? arg1) => Record(ETracerLevel.WARN, format, arg0, arg1);
    public void warn(string format, object? arg0, object? arg1, object? arg2) => Record(ETracerLevel.WARN, format, arg0, arg1, arg2);
    public void warn(string format, params object?[] args) => Record(ETracerLevel.WARN, format, args);

    public void infor(string format, object? arg0) => Record(ETracerLevel.INFOR, format, arg0);
    public void infor(string format, object? arg0, object? arg1) => Record(ETracerLevel.INFOR, format, arg0, arg1);
    public void infor(string format, object? arg0, object? arg1, object? arg2) => Record(ETracerLevel.INFOR, format, arg0, arg1, arg2);
    public void infor(string format, params object?[] args) => Record(ETracerLevel.INFOR, format, args);

    public void error(string format, object? arg0) => Record(ETracerLevel.ERROR, format, arg0);
    public void error(string format, object? arg0, object? arg1) => Record(ETracerLevel.ERROR, format, arg0, arg1);
    public void error(string format, object? arg0, object? arg1, object? arg2) => Record(ETracerLevel.ERROR, format, arg0, arg1, arg2);
    public void error(string format, params object?[] args) => Record(ETracerLevel.ERROR, format, args);

    public void fatal(string format, object? arg0) => Record(ETracerLevel.FATAL, format, arg0);
    public void fatal(string format, object? arg0, object? arg1) => Record(ETracerLevel.FATAL, format, arg0, arg1);
    public void fatal(string format, object? arg0, object? arg1, object? arg2) => Record(ETracerLevel.FATAL, format, arg0, arg1, arg2);
    public void fatal(string format, params object?[] args) => Record(ETracerLevel.FATAL, format, args);

    private void Record(ETracerLevel level, string format, params object?[] args)
    {
        if (Level > level)
            return;
        var text = string.Format(CultureInfo.InvariantCulture, format, args);
        var item = new TracerItem(DateTime.UtcNow, level, string.Empty, 0, text);
        lock (m_lock)
            m_traceQueue.Enqueue(item);
    }

    /// <summary>
    /// Hands every recorded line, oldest first, to the callback. The queue is swapped out under the lock and the
    /// callback runs outside it, so logging (perhaps to disk) never stalls the socket threads that record.
    /// </summary>
    public void update(TraceUpdateCallback? callback)
    {
        lock (m_drainLock)
        {
            lock (m_lock)
            {
                if (m_traceQueue.Count == 0)
                    return;
                (m_traceQueue, m_draining) = (m_draining, m_traceQueue);
            }
            while (m_draining.TryDequeue(out var item))
                callback?.Invoke(item.m_dataTime.ToLocalTime(), item.m_level, item.m_context, item.m_file, item.m_line);
        }
    }
}
