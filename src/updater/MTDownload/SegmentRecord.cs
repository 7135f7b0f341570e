using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using Quillmoor.LoggerModule.Runtime;

namespace Quillmoor.AppUpdaterLib.Runtime.MTDownload;

/// <summary>
/// The record beside a temporary file of how far each range got, so that a download killed midway resumes where
/// it stopped. It holds the file's size and MD5, each range's start, end and written position, and a SHA-256 of all
/// that; it is replaced whole (written aside, then moved over). A record that is damaged, or does not match the
/// file being downloaded and its plan, is not used: the file starts over. Positions only ever count bytes already
/// written, so a resumed file lacks nothing; the MD5 check at the end still decides.
/// </summary>
internal static class SegmentRecord
{
    private static ReadOnlySpan<byte> Magic => "QSR1"u8;

    public static string PathFor(string temporaryPath) => temporaryPath + ".ranges";

    public static void Save(string path, long size, string md5, FileSegment[] segments)
    {
        var text = Encoding.UTF8.GetBytes(md5.ToLowerInvariant());
        var body = new byte[4 + 8 + 4 + text.Length + 4 + (segments.Length * 24)];
        var at = 0;
        Magic.CopyTo(body);
        at += 4;
        BinaryPrimitives.WriteInt64LittleEndian(body.AsSpan(at), size);
        at += 8;
        BinaryPrimitives.WriteInt32LittleEndian(body.AsSpan(at), text.Length);
        at += 4;
        text.CopyTo(body, at);
        at += text.Length;
        BinaryPrimitives.WriteInt32LittleEndian(body.AsSpan(at), segments.Length);
        at += 4;
        foreach (var segment in segments)
        {
            BinaryPrimitives.WriteInt64LittleEndian(body.AsSpan(at), segment.mInitialStartPos);
            BinaryPrimitives.WriteInt64LittleEndian(body.AsSpan(at + 8), segment.mEndPos);
            BinaryPrimitives.WriteInt64LittleEndian(body.AsSpan(at + 16), segment.mStartPos);
            at += 24;
        }
        var aside = path + ".new";
        using (var stream = new FileStream(aside, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            stream.Write(body);
            stream.Write(SHA256.HashData(body));
        }
        File.Move(aside, path, overwrite: true);
    }

    /// <summary>
    /// The written position of each planned range when the record at <paramref name="path"/> is intact and
    /// matches the file and plan, and the temporary file has the file's size; otherwise none, with a log line.
    /// </summary>
    public static long[]? Load(string path, string temporaryPath, long size, string md5, Segment[] plan, ILogger? logger)
    {
        if (!File.Exists(path))
            return null;
        string? fault;
        long[]? positions = null;
        try
        {
            fault = Parse(File.ReadAllBytes(path), size, md5, plan, out positions);
            if (fault is null && (!File.Exists(temporaryPath) || new FileInfo(temporaryPath).Length != size))
                fault = "the temporary file is missing or has another size";
        }
        catch (IOException e)
        {
            fault = e.Message;
        }
        catch (UnauthorizedAccessException e)
        {
            fault = e.Message;
        }
        if (fault is null)
            return positions;
        logger?.Warn("The range record " + path + " is not used (" + fault + ") ; the file is downloaded from the start .");
        return null;
    }

    internal static string? Parse(ReadOnlySpan<byte> data, long size, string md5, Segment[] plan, out long[]? positions)
    {
        positions = null;
        if (data.Length < 4 + 8 + 4 + 4 + 32 || !data[..4].SequenceEqual(Magic))
            return "not a range record";
        var body = data[..^32];
        if (!SHA256.HashData(body).AsSpan().SequenceEqual(data[^32..]))
            return "damaged";
        var at = 4;
        if (BinaryPrimitives.ReadInt64LittleEndian(body[at..]) != size)
            return "another size";
        at += 8;
        var length = BinaryPrimitives.ReadInt32LittleEndian(body[at..]);
        at += 4;
        if (length < 0 || length > body.Length - at - 4)
            return "damaged";
        if (!string.Equals(Encoding.UTF8.GetString(body.Slice(at, length)), md5, StringComparison.OrdinalIgnoreCase))
            return "another MD5";
        at += length;
        var count = BinaryPrimitives.ReadInt32LittleEndian(body[at..]);
        at += 4;
        if (count != plan.Length || body.Length - at != count * 24)
            return "another plan";
        var result = new long[count];
        for (var i = 0; i < count; i++, at += 24)
        {
            var start = BinaryPrimitives.ReadInt64LittleEndian(body[at..]);
            var end = BinaryPrimitives.ReadInt64LittleEndian(body[(at + 8)..]);
            var position = BinaryPrimitives.ReadInt64LittleEndian(body[(at + 16)..]);
            if (start != plan[i].StartPosition || end != plan[i].EndPosition)
                return "another plan";
            if (end <= 0 || position < start || position > end)
                return "a position outside its range";
            result[i] = position;
        }
        positions = result;
        return null;
    }

    public static void Delete(string path, ILogger? logger)
    {
        Download.DownloadPaths.TryDelete(path, logger);
        Download.DownloadPaths.TryDelete(path + ".new", logger);
    }
}
