using System.Text.Json;
using Engine;

namespace ContentBuilder;

/// <summary>
/// Writes the bundle manager's layout beside a built bundle folder: "file_list.x", one row per bundle with every
/// bundle it needs (the builder's table already holds the full, ordered list), and each bundle as its name plus ".x".
/// </summary>
public static class FileListStep
{
    public const string FileListName = "file_list.x";
    public const string ManagerExtension = ".x";

    /// <summary>The "file_list.x" text of a bundle table.</summary>
    public static byte[] ToFileList(AssetBundleTable table)
    {
        ArgumentNullException.ThrowIfNull(table);
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true, NewLine = "\n" }))
        {
            w.WriteStartObject();
            w.WriteStartArray("Tables");
            foreach (var b in table.Bundles.OrderBy(b => b.Name, StringComparer.Ordinal))
            {
                w.WriteStartObject();
                w.WriteString("Name", b.Name);
                w.WriteStartArray("Dependencies");
                foreach (var d in b.Dependencies)
                    w.WriteStringValue(d);
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        ms.WriteByte((byte)'\n');
        return ms.ToArray();
    }

    /// <summary>Reads the table in <paramref name="bundleDir"/> and writes the manager's files into <paramref name="outputDir"/>.</summary>
    public static bool Run(string bundleDir, string outputDir, bool quiet)
    {
        var table = AssetBundleTable.Load(Path.Combine(bundleDir, AssetBundleTable.FileName));
        if (table is null)
        {
            Console.WriteLine($"ContentBuilder: {bundleDir}: no readable {AssetBundleTable.FileName}; {FileListName} not written.");
            return false;
        }
        Directory.CreateDirectory(outputDir);
        foreach (var b in table.Bundles)
        {
            var target = Path.Combine(outputDir, b.Name + ManagerExtension);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(table.PathOf(b), target, overwrite: true);
        }
        File.WriteAllBytes(Path.Combine(outputDir, FileListName), ToFileList(table));
        if (!quiet)
            Console.WriteLine($"ContentBuilder: {outputDir}: {FileListName} and {table.Bundles.Count} bundle(s) written.");
        return true;
    }
}
