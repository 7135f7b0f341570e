using System.Globalization;
using System.Text;
using Engine;
using log4net.Appender;
using log4net.Core;

namespace Quillmoor.Log4NetForOndrel.Runtime;

/// <summary>
/// Writes one log file per run, "GameLogs/yyyy_MM_dd-HH_mm_ss.log" in the writable folder, opened as soon as a
/// configuration creates the appender. Each line is flushed at once so a crash loses nothing.
/// </summary>
public class OndrelDefaultLogFileAppender : AppenderSkeleton
{
    private const string Folder = "GameLogs/";

    private readonly object m_Lock = new();
    private TextWriter? m_Writer;

    public OndrelDefaultLogFileAppender()
    {
        try
        {
            var stamp = DateTime.Now.ToString("yyyy_MM_dd-HH_mm_ss", CultureInfo.InvariantCulture);
            var folder = Path.Combine(Application.PersistentDataPath, Folder).Replace('\\', '/');
            Directory.CreateDirectory(folder);
            var (name, stream) = CreateUnique(folder, stamp);
            CurrentLogName = name;
            m_Writer = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
            m_Writer.WriteLine(
                "OndrelVersion : " + Application.EngineVersion + " ,app verison : " + Application.Version + " , "
                + string.Format(CultureInfo.InvariantCulture, "platform : {0} ,", Application.PlatformName)
                + string.Format(CultureInfo.InvariantCulture, "isdevelopbuild : {0} .", Application.IsDevelopmentBuild));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.LogException(e);
        }
    }

    /// <summary>File name of this run's log.</summary>
    public static string? CurrentLogName { get; private set; }

    protected override bool RequiresLayout => true;

    // Two runs started within the same second must not replace each other's log, so a taken name gets a suffix.
    private static (string Name, FileStream Stream) CreateUnique(string folder, string stamp)
    {
        for (var i = 0; ; i++)
        {
            var name = (i == 0 ? stamp : stamp + "_" + i.ToString(CultureInfo.InvariantCulture)) + ".log";
            try
            {
                return (name, new FileStream(folder + name, FileMode.CreateNew, FileAccess.Write, FileShare.Read));
            }
            catch (IOException) when (i < 1000 && System.IO.File.Exists(folder + name))
            {
            }
        }
    }

    protected override void Append(LoggingEvent loggingEvent)
    {
        try
        {
            var text = RenderLoggingEvent(loggingEvent);
            lock (m_Lock)
                m_Writer?.WriteLine(text);
        }
        catch (Exception e)
        {
            EngineLog.LogException(e);
        }
    }

    protected override void OnClose()
    {
        lock (m_Lock)
        {
            m_Writer?.Dispose();
            m_Writer = null;
        }
        base.OnClose();
    }
}
