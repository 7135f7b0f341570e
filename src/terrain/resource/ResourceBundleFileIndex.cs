/*
 * Holds the bundle index in memory and converts it from and to a binary and a CSV form. Add takes
 * in each record read, updating the list, the map by file name and the size total together;
 * DelAssetInfo undoes all three. The binary loaders end in LoadMemory, which replaces the content,
 * whereas LoadCsv adds to it. LoadBinary_Async reads the file named by FilePath and reports
 * through callbacks.
 */
using System.Collections;
using System.Text;
using Engine;

namespace ZK_Resource;

/// <summary>The terrain's bundle index ("version/fileindex.bytes"): every bundle with its hashes, size, assets and dependencies.</summary>
public sealed class ResourceBundleFileIndex
{
    public static string s_pathBase = "version/fileindex.bytes";

    private string pathFile = "";
    private List<BundleFileInfo> assetList = new();
    private readonly Dictionary<string, BundleFileInfo> assetMap = new(StringComparer.Ordinal);
    private int totalSize;

    public string FilePath
    {
        get => pathFile;
        set => pathFile = value;
    }

    public List<BundleFileInfo> AssetList
    {
        get => assetList;
        set
        {
            if (value is not null)
                assetList = value;
        }
    }

    public IReadOnlyDictionary<string, BundleFileInfo> AssetMap => assetMap;

    public int TotalSize
    {
        get => totalSize;
        set => totalSize = value;
    }

    /// <summary>Reads every record; a repeated name stops the read with the map's duplicate-key error.</summary>
    public bool LoadMemory(BinaryReader reader)
    {
        ArgumentNullException.ThrowIfNull(reader);
        assetList.Clear();
        assetMap.Clear();
        totalSize = 0;
        var count = reader.ReadInt32();
        for (var i = 0; i < count; i++)
        {
            var info = BundleFileInfo.FromBinary(reader);
            // A record that comes back null is skipped, so the list may end up shorter than the
            // stored count.
            if (info is null)
                continue;
            Add(info);
        }
        return true;
    }

    public bool LoadStream(Stream? stream)
    {
        if (stream is null)
        {
            EngineLog.LogError("ResourceBundleFileIndex.LoadStream: Stream is null !");
            return false;
        }
        // The reader owns the stream and closes it, so the caller can't read on afterwards.
        using var reader = new BinaryReader(stream, Encoding.UTF8, leaveOpen: false);
        LoadMemory(reader);
        return true;
    }

    public bool LoadBinary(string path)
    {
        // A missing or unreadable file throws to the caller, unlike in SaveBinary, where such
        // errors become false.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        using var reader = new BinaryReader(stream, Encoding.UTF8);
        return LoadMemory(reader);
    }

    /// <summary>Writes the index to a new file; an existing file is never overwritten (false, with the error logged).</summary>
    public bool SaveBinary(string? path)
    {
        if (string.IsNullOrEmpty(path))
        {
            EngineLog.LogError("ResourceBundleFileIndex.SaveBinary: Path is null !");
            return false;
        }
        try
        {
            // CreateNew throws an IOException when the file exists, which the catch below turns
            // into false.
            using var stream = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None);
            using var writer = new BinaryWriter(stream, Encoding.UTF8);
            writer.Write(assetList.Count);
            foreach (var info in assetList)
                BundleFileInfo.ToBinary(writer, info);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.LogError("ResourceBundleFileIndex.SaveBinary: Save to path: [" + path + "] failed, Error: " + e.Message);
            return false;
        }
        EngineLog.Log("ResourceBundleFileIndex.SaveBinary: Save to path: [" + path + "] success !");
        return true;
    }

    public bool LoadCsv(string path)
    {
        using var reader = new StreamReader(path, new UTF8Encoding(false), detectEncodingFromByteOrderMarks: true);
        string? line;
        // Rows are added to what is already there, so reading a file whose names are already
        // indexed throws on the first duplicate.
        while ((line = reader.ReadLine()) is not null)
            AddAssetInfo(line);
        return true;
    }

    public bool SaveCsv(string path)
    {
        // An existing file is replaced, and the byte order mark written here is recognised by
        // LoadCsv.
        using var writer = new StreamWriter(path, append: false, new UTF8Encoding(true));
        foreach (var info in assetList)
            writer.WriteLine(info.ToCsv());
        return true;
    }

    public void AddAssetInfo(string? data)
    {
        var info = BundleFileInfo.FromCsv(data);
        if (info is not null)
            Add(info);
    }

    public void DelAssetInfo(string fileName)
    {
        // The map yields the record to take out of the list; an unknown name changes nothing.
        if (!assetMap.Remove(fileName, out var info))
            return;
        assetList.Remove(info);
        // The total follows the records it sums.
        totalSize -= info.FileSize;
    }

    public void LoadBinary_Async(Behaviour behavior, CB_FileIndexLoad_Success? cbSuccess, CB_FileIndexLoad_Failed? cbFailed)
    {
        ArgumentNullException.ThrowIfNull(behavior);
        behavior.StartRoutine(loadBinary_Async(cbSuccess, cbFailed));
    }

    private void Add(BundleFileInfo info)
    {
        // The map comes first because it throws on a repeated name, before the list and the total
        // have changed.
        assetMap.Add(info.FileName!, info);
        assetList.Add(info);
        totalSize += info.FileSize;
    }

    // A missing or unreadable file is a failure, and a damaged one leaves the index as it was: the records are
    // read into a fresh index and taken over only when all of them have been read.
    private IEnumerator loadBinary_Async(CB_FileIndexLoad_Success? cbSuccess, CB_FileIndexLoad_Failed? cbFailed)
    {
        var www = WebRequest.Get(pathFile);
        www.Send();
        // The wait stands outside the try block, since C# doesn't allow yield return in a try that
        // has a catch.
        while (!www.IsDone)
            yield return null;
        var ok = false;
        try
        {
            var bytes = ResourceUtil.TakeBytes(www, pathFile);
            var fresh = new ResourceBundleFileIndex();
            fresh.LoadStream(new MemoryStream(bytes, writable: false));
            // The list is swapped for the fresh one, while the read-only map field is refilled, so
            // a holder of AssetMap sees the new records and a holder of the earlier AssetList
            // doesn't.
            assetList = fresh.assetList;
            assetMap.Clear();
            foreach (var pair in fresh.assetMap)
                assetMap.Add(pair.Key, pair.Value);
            totalSize = fresh.totalSize;
            ok = true;
        }
        catch (Exception e)
        {
            EngineLog.LogError("ResourceBundleFileIndex.loadBinary_Async: Load file index failed, error 1: " + e);
        }
        // Called outside the try, so an exception from a callback isn't taken for a failed load.
        if (ok)
            cbSuccess?.Invoke();
        else
            cbFailed?.Invoke();
        ResourceUtil.DisposeWebRequest(www);
    }
}
