using System.Globalization;
using System.Text;

namespace ContentBuilder.Publishing;

/// <summary>
/// The files of each published revision, made the same way every time. Revision 1 is what the package ships;
/// revision 2 changes a resource, adds a large one and changes two table-data files, so an update from the package
/// has something to download and something to leave alone.
/// </summary>
public static class RevisionContent
{
    public const int PackageRevision = 1;
    public const int LatestRevision = 2;

    public static List<PublishedFile> Resources(int revision, PublishOptions options)
    {
        var files = new List<PublishedFile>
        {
            new("Config/revision.json", Utf8($"{{\"revision\":{revision.ToString(CultureInfo.InvariantCulture)}}}\n")),
            new("Text/readme.txt", Utf8("Quillmoor development resources.\n")),
            new("Media/intro.bin", Noise(1, 1536 * 1024)),
        };
        if (revision >= 2)
            files.Add(new PublishedFile("Media/patch.bin", Noise(2, options.PatchSize)));
        files.AddRange(ModuleStep.PublishedFiles(revision));
        if (options.Bundles is { } bundles && Directory.Exists(bundles))
        {
            foreach (var path in Directory.GetFiles(bundles, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            {
                var relative = Path.GetRelativePath(bundles, path).Replace('\\', '/');
                if (relative.Split('/').Any(p => p.StartsWith('.')))
                    continue;
                files.Add(new PublishedFile("Bundles/" + relative, File.ReadAllBytes(path)));
            }
        }
        return files;
    }

    public static List<PublishedFile> TableData(int revision, PublishOptions options)
    {
        var items = new StringBuilder("id,name,price\n1,chair,10\n2,table,25\n");
        if (revision >= 2)
            items.Append("3,lamp,8\n");
        var files = new List<PublishedFile>
        {
            new("lang/en/strings.txt", Utf8("hello=Hello\nbye=Goodbye\n")),
            new("lang/zh/strings.txt", Utf8(revision >= 2 ? "hello=你好\nbye=再见\nthanks=谢谢\n" : "hello=你好\nbye=再见\n")),
            new("tables/items.csv", Utf8(items.ToString())),
        };
        if (options.Data is { } data && Directory.Exists(data))
        {
            foreach (var path in Directory.GetFiles(data, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
                files.Add(new PublishedFile(Path.GetRelativePath(data, path).Replace('\\', '/'), File.ReadAllBytes(path)));
        }
        return files;
    }

    private static byte[] Utf8(string text) => new UTF8Encoding(false).GetBytes(text);

    // Incompressible bytes from a fixed seed (xorshift), so large test files are the same in every build.
    public static byte[] Noise(uint seed, int length)
    {
        var bytes = new byte[length];
        var x = 2463534242u ^ (seed * 2654435761u);
        for (var i = 0; i < length; i++)
        {
            x ^= x << 13;
            x ^= x >> 17;
            x ^= x << 5;
            bytes[i] = (byte)x;
        }
        return bytes;
    }
}
