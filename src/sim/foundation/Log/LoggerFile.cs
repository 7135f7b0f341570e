using System.Text;

namespace Corvid.Utility;

/// <summary>
/// Appends each line to a file on the calling thread, opening and closing the file for every line so
/// that the file is complete whenever the process dies.
/// </summary>
public class LoggerFile : Logger
{
    private static readonly UTF8Encoding s_utf8 = new(encoderShouldEmitUTF8Identifier: false);

    private readonly object m_fileLock = new();
    private readonly bool m_enableLogging;
    private string m_fileWriteException = string.Empty;

    public LoggerFile(string filePath)
    {
        FilePath = filePath ?? string.Empty;
        AddInitMessage("Setting Log Path to " + filePath);
        try
        {
            LogSinkHelper.PrepareFile(FilePath);
            m_enableLogging = true;
        }
        catch (Exception e)
        {
            AddInitMessage("Exception while setting up log file: " + e.Message + ".  Logging disabled.");
        }
    }

    public override void Log(string? msg, params KeyValuePair<string, object>[] pairs) => Write(msg);

    public override void LogInfo(string? msg, params KeyValuePair<string, object>[] pairs) => Write(msg);

    public override void LogWarning(string? msg, params KeyValuePair<string, object>[] pairs) => Write(msg);

    public override void LogError(string? msg, params KeyValuePair<string, object>[] pairs) => Write(msg);

    public override void LogException(Exception? exception, params KeyValuePair<string, object>[] pairs)
    {
        if (exception is not null && !string.IsNullOrEmpty(exception.Message))
        {
            Write(exception.Message);
        }
    }

    /// <summary>
    /// Copies the file to "&lt;unix seconds&gt;.txt" beside it and empties it. The file is emptied only once
    /// its copy exists, so a failed copy never loses the lines written since the last roll.
    /// </summary>
    public override void RollLog()
    {
        if (string.IsNullOrEmpty(FilePath))
        {
            return;
        }

        lock (m_fileLock)
        {
            Log("Log End " + TimeUtils.UtcNow);
            string directory = Path.GetDirectoryName(FilePath) ?? string.Empty;
            string stamp = TimeUtils.UnixTimeStamp().ToString(System.Globalization.CultureInfo.InvariantCulture);
            try
            {
                File.Copy(FilePath, RollTarget(directory, stamp), overwrite: false);
            }
            catch (Exception e)
            {
                Log("Exception when attempting to copy rolled log file. " + e.Message);
                Log(e.ToString());
                return;
            }

            try
            {
                using (new FileStream(FilePath, FileMode.Truncate))
                {
                }

                Log("Log Start " + TimeUtils.UtcNow);
            }
            catch (Exception e)
            {
                Log("Exception when attempting to clear log file. " + e.Message);
                Log(e.ToString());
            }
        }
    }

    // Two rolls within one second would otherwise aim at the same name; a counter keeps both copies.
    private static string RollTarget(string directory, string stamp)
    {
        string prefix = directory.Length == 0 ? string.Empty : directory + "/";
        string target = prefix + stamp + ".txt";
        for (int n = 1; File.Exists(target) && n < 1000; n++)
        {
            target = prefix + stamp + "-" + n.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".txt";
        }

        return target;
    }

    private void Write(string? msg)
    {
        if (!m_enableLogging || string.IsNullOrEmpty(FilePath))
        {
            return;
        }

        lock (m_fileLock)
        {
            string text = msg ?? string.Empty;
            if (m_fileWriteException.Length > 0)
            {
                text += "\n" + m_fileWriteException;
                m_fileWriteException = string.Empty;
            }

            try
            {
                File.AppendAllText(FilePath, AddTimestamp(text) + "\n", s_utf8);
            }
            catch (Exception e)
            {
                m_fileWriteException = "Exception while attempting to write log: " + e.Message;
            }
        }
    }
}
