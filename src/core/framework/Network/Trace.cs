/*
 * Collects log lines from many threads and hands them over in batches. The public methods come in
 * one set per level and differ in the number of values they take; they all pass through Record,
 * which checks the level, builds the text and queues a TracerItem. update swaps the filled queue
 * for an empty one and feeds the items to a callback. Two locks divide the work: m_lock guards the
 * recording queue and is held only briefly, while m_drainLock is held for a whole drain. Code that
 * needs both takes m_drainLock first.
 */
using System.Globalization;
using System.Runtime.CompilerServices;
using Quillmoor.Framework.Base;

namespace Quillmoor.Framework.Network;

/// <summary>
/// The network trace: socket code records lines from any thread, the module drains them once per late frame.
/// Each line carries its caller's source file name and line, filled in by the compiler.
/// </summary>
/// <remarks>
/// The caller's file and line follow the arguments as optional parameters, so a string argument could bind to the
/// file parameter of a shorter form; the priorities make the form with the most arguments win.
/// </remarks>
public sealed class Trace : Singleton<Trace>
{
    /// <summary>
    /// Guards m_traceQueue, both its contents and which queue the field refers to; Record and the
    /// swap in update take it.
    /// </summary>
    private readonly object m_lock = new();
    /// <summary>
    /// Lets one thread drain at a time, since the loop in update reads m_draining after m_lock has
    /// been released.
    /// </summary>
    private readonly object m_drainLock = new();
    /// <summary>
    /// Not readonly, because update exchanges it with m_draining. The two queues take turns, so
    /// their grown buffers are reused rather than allocated again for each drain.
    /// </summary>
    private Queue<TracerItem> m_traceQueue = new();
    private Queue<TracerItem> m_draining = new();

    /// <summary>
    /// Private so that other types cannot construct a second trace, whose separate queue would not
    /// be emptied by draining this one.
    /// </summary>
    private Trace()
    {
    }

    /// <summary>The lowest level recorded.</summary>
    public ETracerLevel Level { get; set; } = ETracerLevel.DEBUG;

    /// <summary>
    /// Lowest priority: chosen when only the format is given, or when file and line are passed by
    /// name.
    /// </summary>
    [OverloadResolutionPriority(0)]
    public void debug(string format, [CallerFilePath] string file = "", [CallerLineNumber] int line = 0) => Record(ETracerLevel.DEBUG, file, line, format);
    /// <summary>
    /// For debug("{0}", "a") the plain form would also fit, with "a" as the file; 1 beats 0, so "a"
    /// fills {0}.
    /// </summary>
    [OverloadResolutionPriority(1)]
    public void debug(string format, object? arg0, [CallerFilePath] string file = "", [CallerLineNumber] int line = 0) => Record(ETracerLevel.DEBUG, file, line, format, arg0);
    /// <summary>
    /// For debug("{0} {1}", "a", "b") the one-value form would fit with "b" as the file; 3 beats 1.
    /// It also outranks the array form, so an array followed by a string counts as two values.
    /// </summary>
    [OverloadResolutionPriority(3)]
    public void debug(string format, object? arg0, object? arg1, [CallerFilePath] string file = "", [CallerLineNumber] int line = 0) => Record(ETracerLevel.DEBUG, file, line, format, arg0, arg1);
    /// <summary>
    /// With three strings the two-value form would fit too, taking the last one as the file; 4
    /// beats 3.
    /// </summary>
    [OverloadResolutionPriority(4)]
    public void debug(string format, object? arg0, object? arg1, object? arg2, [CallerFilePath] string file = "", [CallerLineNumber] int line = 0) => Record(ETracerLevel.DEBUG, file, line, format, arg0, arg1, arg2);
    /// <summary>
    /// An array also fits the one-value form as a plain object; 2 beats 1, so its elements fill
    /// {0}, {1} and so on. Cast the array to object to log it as a single value. More than three
    /// values go through this form.
    /// </summary>
    [OverloadResolutionPriority(2)]
    public void debug(string format, object?[] args, [CallerFilePath] string file = "", [CallerLineNumber] int line = 0) => Record(ETracerLevel.DEBUG, file, line, format, args);

    /// <summary>
    /// Same forms and priorities as debug. Keep the sets alike, or the same arguments would bind
    /// differently from one level to another.
    /// </summary>
    [OverloadResolutionPriority(0)]
    public void trace(string format, [CallerFilePath] string file = "", [CallerLineNumber] int line = 0) => Record(ETracerLevel.TRACE, file, line, format);
    [OverloadResolutionPriority(1)]
    public void trace(string format, object? arg0, [CallerFilePath] string file = "", [CallerLineNumber] int line = 0) => Record(ETracerLevel.TRACE, file, line, format, arg0);
    [OverloadResolutionPriority(3)]
    public void trace(string format, object? arg0, object? arg1, [CallerFilePath] string file = "", [CallerLineNumber] int line = 0) => Record(ETracerLevel.TRACE, file, line, format, arg0, arg1);
    [OverloadResolutionPriority(4)]
    public void trace(string format, object? arg0, object? arg1, object? arg2, [CallerFilePath] string file = "", [CallerLineNumber] int line = 0) => Record(ETracerLevel.TRACE, file, line, format, arg0, arg1, arg2);
    [OverloadResolutionPriority(2)]
    public void trace(string format, object?[] args, [CallerFilePath] string file = "", [CallerLineNumber] int line = 0) => Record(ETracerLevel.TRACE, file, line, format, args);

    /// <summary>
    /// Without values the text is kept as written, so warn("bad {x}") records the braces instead of
    /// treating them as a placeholder.
    /// </summary>
    [OverloadResolutionPriority(0)]
    public void warn(string format, [CallerFilePath] string file = "", [CallerLineNumber] int line = 0) => Record(ETracerLevel.WARN, file, line, format);
    [OverloadResolutionPriority(1)]
    public void warn(string format, object? arg0, [CallerFilePath] string file = "", [CallerLineNumber] int line = 0) => Record(ETracerLevel.WARN, file, line, format, arg0);
    [OverloadResolutionPriority(3)]
    public void warn(string format, object? arg0, object? arg1, [CallerFilePath] string file = "", [CallerLineNumber] int line = 0) => Record(ETracerLevel.WARN, file, line, format, arg0, arg1);
    [OverloadResolutionPriority(4)]
    public void warn(string format, object? arg0, object? arg1, object? arg2, [CallerFilePath] string file = "", [CallerLineNumber] int line = 0) => Record(ETracerLevel.WARN, file, line, format, arg0, arg1, arg2);
    [OverloadResolutionPriority(2)]
    public void warn(string format, object?[] args, [CallerFilePath] string file = "", [CallerLineNumber] int line = 0) => Record(ETracerLevel.WARN, file, line, format, args);

    /// <summary>
    /// Values are formatted with the invariant culture: infor("{0}", 1.5) records 1.5 even where
    /// the system writes a decimal comma.
    /// </summary>
    [OverloadResolutionPriority(0)]
    public void infor(string format, [CallerFilePath] string file = "", [CallerLineNumber] int line = 0) => Record(ETracerLevel.INFOR, file, line, format);
    [OverloadResolutionPriority(1)]
    public void infor(string format, object? arg0, [CallerFilePath] string file = "", [CallerLineNumber] int line = 0) => Record(ETracerLevel.INFOR, file, line, format, arg0);
    [OverloadResolutionPriority(3)]
    public void infor(string format, object? arg0, object? arg1, [CallerFilePath] string file = "", [CallerLineNumber] int line = 0) => Record(ETracerLevel.INFOR, file, line, format, arg0, arg1);
    [OverloadResolutionPriority(4)]
    public void infor(string format, object? arg0, object? arg1, object? arg2, [CallerFilePath] string file = "", [CallerLineNumber] int line = 0) => Record(ETracerLevel.INFOR, file, line, format, arg0, arg1, arg2);
    [OverloadResolutionPriority(2)]
    public void infor(string format, object?[] args, [CallerFilePath] string file = "", [CallerLineNumber] int line = 0) => Record(ETracerLevel.INFOR, file, line, format, args);

    /// <summary>
    /// A helper wrapping this call would be recorded as the caller. To keep the outer position it
    /// must take file and line itself and pass them on by name; passed by position they would bind
    /// as two values.
    /// </summary>
    [OverloadResolutionPriority(0)]
    public void error(string format, [CallerFilePath] string file = "", [CallerLineNumber] int line = 0) => Record(ETracerLevel.ERROR, file, line, format);
    [OverloadResolutionPriority(1)]
    public void error(string format, object? arg0, [CallerFilePath] string file = "", [CallerLineNumber] int line = 0) => Record(ETracerLevel.ERROR, file, line, format, arg0);
    [OverloadResolutionPriority(3)]
    public void error(string format, object? arg0, object? arg1, [CallerFilePath] string file = "", [CallerLineNumber] int line = 0) => Record(ETracerLevel.ERROR, file, line, format, arg0, arg1);
    [OverloadResolutionPriority(4)]
    public void error(string format, object? arg0, object? arg1, object? arg2, [CallerFilePath] string file = "", [CallerLineNumber] int line = 0) => Record(ETracerLevel.ERROR, file, line, format, arg0, arg1, arg2);
    [OverloadResolutionPriority(2)]
    public void error(string format, object?[] args, [CallerFilePath] string file = "", [CallerLineNumber] int line = 0) => Record(ETracerLevel.ERROR, file, line, format, args);

    /// <summary>
    /// Only records, like the other levels: it neither throws nor stops the program, and the line
    /// waits for the next update.
    /// </summary>
    [OverloadResolutionPriority(0)]
    public void fatal(string format, [CallerFilePath] string file = "", [CallerLineNumber] int line = 0) => Record(ETracerLevel.FATAL, file, line, format);
    [OverloadResolutionPriority(1)]
    public void fatal(string format, object? arg0, [CallerFilePath] string file = "", [CallerLineNumber] int line = 0) => Record(ETracerLevel.FATAL, file, line, format, arg0);
    [OverloadResolutionPriority(3)]
    public void fatal(string format, object? arg0, object? arg1, [CallerFilePath] string file = "", [CallerLineNumber] int line = 0) => Record(ETracerLevel.FATAL, file, line, format, arg0, arg1);
    [OverloadResolutionPriority(4)]
    public void fatal(string format, object? arg0, object? arg1, object? arg2, [CallerFilePath] string file = "", [CallerLineNumber] int line = 0) => Record(ETracerLevel.FATAL, file, line, format, arg0, arg1, arg2);
    [OverloadResolutionPriority(2)]
    public void fatal(string format, object?[] args, [CallerFilePath] string file = "", [CallerLineNumber] int line = 0) => Record(ETracerLevel.FATAL, file, line, format, args);

    /// <summary>
    /// Runs on the calling thread. A lone object argument is wrapped in a one-element array here,
    /// while an object array is passed through as it is.
    /// </summary>
    private void Record(ETracerLevel level, string file, int line, string format, params object?[] args)
    {
        // Checked before any formatting, so a line below Level costs no string building. A line
        // equal to Level is recorded.
        if (Level > level)
            return;
        // Formatted now rather than at drain time, so later changes to the arguments do not show.
        // A format that does not match its values throws to the caller before anything is queued.
        var text = args.Length == 0 ? format : string.Format(CultureInfo.InvariantCulture, format, args);
        // The time is taken before the lock, so when threads compete, queue order can differ
        // slightly from time order. The compiler supplies a source path, of which only the last
        // part is kept.
        var item = new TracerItem(DateTime.UtcNow, level, Path.GetFileName(file), line, text);
        lock (m_lock)
            m_traceQueue.Enqueue(item);
    }

    /// <summary>
    /// Hands every recorded line, oldest first, to the callback. The queue is swapped out under the lock and the
    /// callback runs outside it, so logging (perhaps to disk) never stalls the socket threads that record.
    /// </summary>
    public void update(TraceUpdateCallback? callback)
    {
        // Held during the callbacks as well, so a second thread calling update waits until this
        // drain ends.
        lock (m_drainLock)
        {
            // Covers just the emptiness test and the swap; recording threads can go on as soon as
            // the references are exchanged.
            lock (m_lock)
            {
                // With nothing recorded the queues stay as they are and the callback is not
                // called.
                if (m_traceQueue.Count == 0)
                    return;
                (m_traceQueue, m_draining) = (m_draining, m_traceQueue);
            }
            // Lines recorded by the callback go to the other queue and wait for a later update, so
            // they do not prolong this loop. With a null callback the lines are still removed, and
            // so discarded.
            while (m_draining.TryDequeue(out var item))
                callback?.Invoke(item.m_dataTime.ToLocalTime(), item.m_level, item.m_context, item.m_file, item.m_line);
        }
    }
}
