using System.Globalization;
using System.Text;
using Engine;
using log4net.Appender;
using log4net.Core;
using log4net.Util;

namespace Quillmoor.Log4NetForOndrel.Runtime;

/// <summary>
/// Writes one log file per run, "GameLogs/yyyy_MM_dd-HH_mm_ss.log" in the writable folder, opened as soon as a
/// configuration creates the appender. Each line is flushed at once so a crash loses nothing. A file that grows past
/// <see cref="MaximumFileSize"/> rolls over to "name.1.log" (the older ones move up, the oldest past
/// <see cref="MaxSizeRollBackups"/> goes), and only the newest <see cref="MaxRunLogs"/> runs keep their logs.
/// </summary>
public class OndrelDefaultLogFileAppender : AppenderSkeleton
{
    private const string Folder = "GameLogs/";

    private readonly object m_Lock = new();
    private TextWriter? m_Writer;
    private FileStream? m_Stream;
    private string? m_Folder;
    private string? m_Name;
    private string m_Header = "";
    private bool m_Pruned;

    public OndrelDefaultLogFileAppender()
    {
        try
        {
            var stamp = DateTime.Now.ToString("yyyy_MM_dd-HH_mm_ss", CultureInfo.InvariantCulture);
            var folder = Path.Combine(Application.PersistentDataPath, Folder).Replace('\\', '/');
            Directory.CreateDirectory(folder);
            var (name, stream) = CreateUnique(folder, stamp);
            CurrentLogName = name;
            m_Folder = folder;
            m_Name = name;
            m_Header = "OndrelVersion : " + Application.EngineVersion + " ,app verison : " + Application.Version + " , "
                + string.Format(CultureInfo.InvariantCulture, "platform : {0} ,", Application.PlatformName)
                + string.Format(CultureInfo.InvariantCulture, "isdevelopbuild : {0} .", Application.IsDevelopmentBuild);
            Open(stream);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.LogException(e);
        }
    }

    /// <summary>File name of this run's log.</summary>
    public static string? CurrentLogName { get; private set; }

    /// <summary>Size at which the file rolls over, as log4net writes sizes ("10MB", "512KB", bytes); 10 MB by default.</summary>
    public string MaximumFileSize
    {
        get => MaxFileSizeBytes.ToString(CultureInfo.InvariantCulture);
        set => MaxFileSizeBytes = Math.Max(1, OptionConverter.ToFileSize(value, MaxFileSizeBytes));
    }

    public long MaxFileSizeBytes { get; set; } = 10L * 1024 * 1024;

    /// <summary>How many rolled-over files of this run are kept.</summary>
    public int MaxSizeRollBackups { get; set; } = 3;

    /// <summary>How many runs' logs the folder keeps, this one included; 0 keeps all.</summary>
    public int MaxRunLogs { get; set; } = 10;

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

    private void Open(FileStream stream)
    {
        m_Stream = stream;
        m_Writer = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
        m_Writer.WriteLine(m_Header);
    }

    public override void ActivateOptions()
    {
        base.ActivateOptions();
        lock (m_Lock)
        {
            if (m_Pruned || m_Folder is null || m_Name is null)
                return;
            m_Pruned = true;
            try
            {
                PruneOldRuns(m_Folder, m_Name, MaxRunLogs);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                EngineLog.LogException(e);
            }
        }
    }

    // Run logs are named by their start time, so the names sort in run order.
    private static void PruneOldRuns(string folder, string current, int keep)
    {
        if (keep <= 0)
            return;
        var runs = Directory.GetFiles(folder, "*.log")
            .Select(Path.GetFileName)
            .Where(n => n is not null && !IsBackup(n) && n != current)
            .Order(StringComparer.Ordinal)
            .ToList();
        for (var i = 0; i < runs.Count - (keep - 1); i++)
        {
            var run = Path.GetFileNameWithoutExtension(runs[i]!);
            foreach (var file in Directory.GetFiles(folder, run + ".*"))
            {
                var name = Path.GetFileName(file);
                if (name == run + ".log" || IsBackupOf(name, run))
                    System.IO.File.Delete(file);
            }
        }
    }

    private static bool IsBackup(string name)
    {
        var stem = Path.GetFileNameWithoutExtension(name);
        var dot = stem.LastIndexOf('.');
        return dot >= 0 && int.TryParse(stem.AsSpan(dot + 1), NumberStyles.None, CultureInfo.InvariantCulture, out _);
    }

    private static bool IsBackupOf(string name, string run) =>
        name.StartsWith(run + ".", StringComparison.Ordinal) && name.EndsWith(".log", StringComparison.Ordinal) && IsBackup(name);

    private static string BackupName(string name, int n) =>
        Path.GetFileNameWithoutExtension(name) + "." + n.ToString(CultureInfo.InvariantCulture) + ".log";

    protected override void Append(LoggingEvent loggingEvent)
    {
        try
        {
            var text = RenderLoggingEvent(loggingEvent);
            lock (m_Lock)
            {
                if (m_Writer is null)
                    return;
                m_Writer.WriteLine(text);
                if (m_Stream is { } s && s.Length >= MaxFileSizeBytes)
                    RollOver();
            }
        }
        catch (Exception e)
        {
            EngineLog.LogException(e);
        }
    }

    // name.log -> name.1.log -> name.2.log ...; the oldest past the limit is deleted. Under the lock.
    private void RollOver()
    {
        m_Writer?.Dispose();
        m_Writer = null;
        m_Stream = null;
        var folder = m_Folder!;
        var name = m_Name!;
        var keep = Math.Max(0, MaxSizeRollBackups);
        var oldest = folder + BackupName(name, keep);
        if (keep == 0 || System.IO.File.Exists(oldest))
            System.IO.File.Delete(keep == 0 ? folder + name : oldest);
        for (var n = keep - 1; n >= 1; n--)
        {
            var from = folder + BackupName(name, n);
            if (System.IO.File.Exists(from))
                System.IO.File.Move(from, folder + BackupName(name, n + 1));
        }
        if (keep > 0)
            System.IO.File.Move(folder + name, folder + BackupName(name, 1));
        Open(new FileStream(folder + name, FileMode.Create, FileAccess.Write, FileShare.Read));
    }

    protected override void OnClose()
    {
        lock (m_Lock)
        {
            m_Writer?.Dispose();
            m_Writer = null;
            m_Stream = null;
        }
        base.OnClose();
    }
}
