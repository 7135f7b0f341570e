/*
 * Holds one record of a file index and converts it to and from a binary and a tab-separated text
 * form. ToBinary and FromBinary must agree on field order, because the binary data carries no
 * field names; strings and lists are preceded by their length or count. ToCsv and FromCsv depend
 * on column positions in the same way. Both readers return null for a record without a name, while
 * damaged lengths in binary data raise an exception. Property setters ignore null, so the strings
 * and lists set through them stay usable.
 */
using System.Globalization;
using System.Text;
using Engine;

namespace ZK_Resource;

/// <summary>One record of the terrain's file index: a bundle, its hashes, size, package flag, assets and dependencies.</summary>
public sealed class BundleFileInfo
{
    /// <summary>
    /// Number of tab-separated columns FromCsv needs; it reads indices 0 to 6 and ignores any
    /// beyond.
    /// </summary>
    public const int Min_Property = 7;

    // A string or list longer than this is a damaged file, not content.
    private const int MaxStringBytes = 1 << 20;

    /// <summary>
    /// Malformed bytes decode to the replacement character instead of raising an exception.
    /// </summary>
    private static readonly UTF8Encoding s_utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);

    private string? fileName;
    private string fileContentHash = "";
    private string fileMd5 = "";
    private int fileSize;
    private bool fileIsInPackage = true;
    private List<string> listAssetNames;
    private List<string> listDependenceFiles;

    /// <summary>
    /// A null or empty name leaves FileName null; the lists are created either way.
    /// </summary>
    public BundleFileInfo(string? fileName)
    {
        listAssetNames = new List<string>();
        listDependenceFiles = new List<string>();
        if (!string.IsNullOrEmpty(fileName))
            this.fileName = fileName;
    }

    public string? FileName
    {
        get => fileName;
        // Null and empty are ignored, so a name once set cannot be cleared.
        set
        {
            if (!string.IsNullOrEmpty(value))
                fileName = value;
        }
    }

    public string FileContentHash
    {
        get => fileContentHash;
        set
        {
            if (value is not null)
                fileContentHash = value;
        }
    }

    public string FileMd5
    {
        get => fileMd5;
        set
        {
            if (value is not null)
                fileMd5 = value;
        }
    }

    public int FileSize
    {
        get => fileSize;
        // Negative sizes become 0, for example -5 is stored as 0. FromBinary goes through this
        // setter, FromCsv writes the field directly.
        set => fileSize = value < 0 ? 0 : value;
    }

    public bool FileIsInPackage
    {
        get => fileIsInPackage;
        set => fileIsInPackage = value;
    }

    public List<string> AssetNames
    {
        get => listAssetNames;
        // Keeps the caller's list rather than a copy, so later changes to it show up in the
        // record.
        set
        {
            if (value is not null)
                listAssetNames = value;
        }
    }

    public List<string> DependenceFiles
    {
        get => listDependenceFiles;
        set
        {
            if (value is not null)
                listDependenceFiles = value;
        }
    }

    /// <summary>
    /// Writes name, content hash, MD5, size, flag, assets and dependencies, in this order. A record
    /// named "a" with everything else empty takes 26 bytes: 5 for the name, 4 for each hash, 4 for
    /// the size, 1 for the flag and 4 for each count.
    /// </summary>
    public static void ToBinary(BinaryWriter writer, BundleFileInfo fileInfo)
    {
        ArgumentNullException.ThrowIfNull(writer);
        ArgumentNullException.ThrowIfNull(fileInfo);
        writeString(writer, fileInfo.fileName);
        writeString(writer, fileInfo.fileContentHash);
        writeString(writer, fileInfo.fileMd5);
        writeInt32(writer, fileInfo.fileSize);
        writeBool(writer, fileInfo.fileIsInPackage);
        writeInt32(writer, fileInfo.listAssetNames.Count);
        foreach (var name in fileInfo.listAssetNames)
            writeString(writer, name);
        writeInt32(writer, fileInfo.listDependenceFiles.Count);
        foreach (var dep in fileInfo.listDependenceFiles)
            writeString(writer, dep);
    }

    /// <summary>
    /// Reads one record. A record with an empty name is none (its other fields are not read). A negative length
    /// or count, or one larger than what is left of the data, is a damaged file: <see cref="InvalidDataException"/>
    /// naming the byte offset, instead of a huge allocation or silently misread records.
    /// </summary>
    public static BundleFileInfo? FromBinary(BinaryReader reader)
    {
        ArgumentNullException.ThrowIfNull(reader);
        var name = readString(reader);
        // Only the 4-byte zero length has been consumed here, so the reader stands directly behind
        // it.
        if (name.Length == 0)
        {
            EngineLog.LogError("BundleFileInfo.FromBinary: BundleFileInfo name is null !");
            return null;
        }
        // Initializer entries are evaluated in written order, and each one reads from the stream.
        // Swapping these two lines would swap the hashes.
        var info = new BundleFileInfo(name)
        {
            fileContentHash = readString(reader),
            fileMd5 = readString(reader),
        };
        info.FileSize = readInt32(reader);
        info.fileIsInPackage = readBool(reader);
        var countAssets = readCount(reader);
        for (var i = 0; i < countAssets; i++)
            info.listAssetNames.Add(readString(reader));
        var countDeps = readCount(reader);
        for (var i = 0; i < countDeps; i++)
            info.listDependenceFiles.Add(readString(reader));
        return info;
    }

    /// <summary>
    /// Each list entry is followed by a semicolon, also the last: assets a and b give "a;b;".
    /// Nothing is escaped, so tabs and semicolons are reserved as separators.
    /// </summary>
    public string ToCsv()
    {
        var sb = new StringBuilder();
        sb.Append(fileName).Append('\t')
            .Append(fileContentHash).Append('\t')
            .Append(fileMd5).Append('\t')
            .Append(fileSize.ToString(CultureInfo.InvariantCulture)).Append('\t')
            .Append(fileIsInPackage ? "True" : "False").Append('\t');
        foreach (var name in listAssetNames)
            sb.Append(name).Append(';');
        sb.Append('\t');
        foreach (var dep in listDependenceFiles)
            sb.Append(dep).Append(';');
        return sb.ToString();
    }

    /// <summary>
    /// Returns null for empty text, too few columns or an empty name. An unreadable size becomes 0,
    /// whereas a flag other than true or false raises a FormatException from bool.Parse.
    /// </summary>
    public static BundleFileInfo? FromCsv(string? csv)
    {
        if (string.IsNullOrEmpty(csv))
            return null;
        var pieces = csv.Split('\t');
        if (pieces.Length < Min_Property)
        {
            EngineLog.LogError("BundleFileInfo.FromCsv: BundleFileInfo data item count < " + Min_Property + ": " + csv);
            return null;
        }
        if (pieces[0].Length == 0)
        {
            EngineLog.LogError("BundleFileInfo.FromCsv: BundleFileInfo name is null: " + csv);
            return null;
        }
        // RemoveEmptyEntries drops the empty piece behind the final semicolon, so "a;b;" yields
        // two names and an empty column yields an empty list.
        var info = new BundleFileInfo(pieces[0])
        {
            fileContentHash = pieces[1],
            fileMd5 = pieces[2],
            // The text form keeps a negative size as written; only the binary reader floors it.
            fileSize = int.TryParse(pieces[3], NumberStyles.Integer, CultureInfo.InvariantCulture, out var size) ? size : 0,
            fileIsInPackage = bool.Parse(pieces[4].Trim()),
            listAssetNames = pieces[5].Split(';', StringSplitOptions.RemoveEmptyEntries).ToList(),
            listDependenceFiles = pieces[6].Split(';', StringSplitOptions.RemoveEmptyEntries).ToList(),
        };
        return info;
    }

    /// <summary>
    /// Appends the type name as an eighth column, which FromCsv would ignore.
    /// </summary>
    public override string ToString() => ToCsv() + "\t" + typeof(BundleFileInfo).FullName;

    /// <summary>
    /// Null and empty are both written as length 0, so they cannot be told apart when read back.
    /// Other strings store their UTF-8 byte count, not their character count: "ab" takes 4 + 2
    /// bytes.
    /// </summary>
    private static void writeString(BinaryWriter writer, string? value)
    {
        if (string.IsNullOrEmpty(value))
        {
            writer.Write(0);
            return;
        }
        var bytes = s_utf8.GetBytes(value);
        writer.Write(bytes.Length);
        writer.Write(bytes);
    }

    private static void writeInt32(BinaryWriter writer, int value) => writer.Write(value);

    private static void writeBool(BinaryWriter writer, bool value) => writer.Write((byte)(value ? 1 : 0));

    private static string readString(BinaryReader reader)
    {
        // Taken before the read, so that the error message points at the length field itself.
        var at = Offset(reader);
        var length = reader.ReadInt32();
        if (length == 0)
            return "";
        // The length is checked before ReadBytes, so a damaged value cannot trigger a large
        // allocation.
        if (length < 0 || length > MaxStringBytes || length > Remaining(reader))
            throw new InvalidDataException($"File index: string length {length} at byte {at} does not fit the data.");
        return s_utf8.GetString(reader.ReadBytes(length));
    }

    private static int readInt32(BinaryReader reader) => reader.ReadInt32();

    /// <summary>
    /// Any nonzero byte counts as true, although the writer only produces 0 and 1.
    /// </summary>
    private static bool readBool(BinaryReader reader) => reader.ReadByte() != 0;

    // Each listed string takes at least its 4-byte length, which bounds a count by the bytes left.
    private static int readCount(BinaryReader reader)
    {
        var at = Offset(reader);
        var count = reader.ReadInt32();
        // With 10 bytes left a count of 2 passes and 3 is refused, as it needs 12. The cast to
        // long matters: 1073741824 times 4 would wrap to 0 in int arithmetic and slip through.
        if (count < 0 || (long)count * 4 > Remaining(reader))
            throw new InvalidDataException($"File index: count {count} at byte {at} does not fit the data.");
        return count;
    }

    /// <summary>
    /// Gives -1 for a stream that cannot seek, which then appears as the offset in error messages.
    /// </summary>
    internal static long Offset(BinaryReader reader) => reader.BaseStream.CanSeek ? reader.BaseStream.Position : -1;

    /// <summary>
    /// A stream that cannot seek reports long.MaxValue, so the comparison with the bytes left never
    /// refuses anything there; the negative check and the string limit still apply.
    /// </summary>
    internal static long Remaining(BinaryReader reader) =>
        reader.BaseStream.CanSeek ? reader.BaseStream.Length - reader.BaseStream.Position : long.MaxValue;
}
