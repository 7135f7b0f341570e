/*
 * Holds one version string and moves it between memory and a text file. Load and Save work at once
 * on the path they are given, while Load_Async reads pathFile through a WebRequest polled by a
 * routine, so FilePath has to be set before that call. ParseText gives the asynchronous way the
 * first line that Load gets from its reader. Failures are logged, and a failed read leaves the
 * earlier version in place.
 */
using System.Collections;
using System.Text;
using Engine;

namespace ZK_Resource;

/// <summary>The version text of the packaged terrain content ("version/fileversion.bytes": one UTF-8 line with a byte-order mark).</summary>
public sealed class ResourceBundleFileVersion
{
    public static string s_pathBase = "version/fileversion.bytes";

    private string pathFile = "";
    private string? version;

    public string FilePath
    {
        get => pathFile;
        set => pathFile = value;
    }

    public string? Version
    {
        get => version;
        set => version = value;
    }

    public void Load(string path)
    {
        try
        {
            using var reader = new StreamReader(path, new UTF8Encoding(false), detectEncodingFromByteOrderMarks: true);
            // ReadLine drops the line end and gives null for an empty file, so version can be null
            // after a load that succeeded.
            version = reader.ReadLine();
            EngineLog.Log("ResourceBundleFileVersion.Load: Read file version: [" + path + "] success, Version: " + version);
        }
        catch (Exception e)
        {
            EngineLog.LogError("ResourceBundleFileVersion.Load: Read file version: [" + path + "] failed, : " + e.Message);
        }
    }

    public void Save(string path)
    {
        try
        {
            // The encoding writes the byte-order mark, and append: false replaces earlier content.
            // The inner block closes the file before success is logged.
            using (var writer = new StreamWriter(path, append: false, new UTF8Encoding(true)))
            {
                writer.WriteLine(version);
                writer.Flush();
            }
            EngineLog.Log("ResourceBundleFileVersion.Save: Write file version: [" + path + "] success, Version: " + version);
        }
        catch (Exception e)
        {
            EngineLog.LogError("ResourceBundleFileVersion.Save: Write file version: [" + path + "] failed, : " + e.Message);
        }
    }

    public void Load_Async(Behaviour behavior, CB_FileVersionLoad_Success? cbSuccess, CB_FileVersionLoad_Failed? cbFailed)
    {
        ArgumentNullException.ThrowIfNull(behavior);
        behavior.StartRoutine(load_Async(cbSuccess, cbFailed));
    }

    /// <summary>The version text of a file's bytes, read like the synchronous reader: no byte-order mark, no line end.</summary>
    internal static string ParseText(byte[] bytes)
    {
        var text = new UTF8Encoding(false).GetString(bytes);
        // GetString keeps the mark as a character, so it is cut here: the bytes EF BB BF 31 2E 32
        // 0D 0A become "1.2".
        if (text.Length > 0 && text[0] == '\uFEFF')
            text = text[1..];
        var end = text.IndexOfAny(['\r', '\n']);
        return end < 0 ? text : text[..end];
    }

    // Reads the same text as Load: the mark and the line end the writer adds are not part of the version.
    private IEnumerator load_Async(CB_FileVersionLoad_Success? cbSuccess, CB_FileVersionLoad_Failed? cbFailed)
    {
        var www = WebRequest.Get(pathFile);
        www.Send();
        while (!www.IsDone)
            yield return null;
        var ok = false;
        try
        {
            // version is set before the success callback runs, so the callback can read it; an
            // exception here leads to the failure callback instead.
            version = ParseText(ResourceUtil.TakeBytes(www, pathFile));
            ok = true;
        }
        catch (Exception e)
        {
            EngineLog.LogError("ResourceBundleFileVersion.load_Async: Load file version failed, error 1: " + e);
        }
        if (ok)
            cbSuccess?.Invoke();
        else
            cbFailed?.Invoke();
        ResourceUtil.DisposeWebRequest(www);
    }
}
