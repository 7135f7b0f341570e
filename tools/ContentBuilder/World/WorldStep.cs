using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using Engine;
using ZK_Resource;

namespace ContentBuilder.World;

/// <summary>
/// Builds the generated world of content/world into the package's terrain project ("Android/" below the package
/// root): the bundles under "resourcesab/", "version/fileversion.bytes" and "version/fileindex.bytes". Only files
/// whose bytes changed are written; the whole step is skipped when neither the settings, the shader nor the
/// builder changed since the last run and every file it wrote is still there.
/// </summary>
public static class WorldStep
{
    public const string SourceFolder = "world";
    public const string ProjectFolder = "Android";
    private const string StampFile = "version/world.stamp";
    private const string FileListFile = "version/world.files";

    public const string ShaderFile = "VertexLit.shader";

    public static bool Run(string content, string packageRoot, bool quiet)
    {
        var source = Path.Combine(content, SourceFolder);
        if (!File.Exists(Path.Combine(source, WorldSettings.FileName)))
            return true;
        try
        {
            var (written, unchanged, skipped) = Build(source, Path.Combine(packageRoot, ProjectFolder));
            if (!quiet)
            {
                Console.WriteLine(skipped
                    ? $"ContentBuilder: {packageRoot}: world unchanged."
                    : $"ContentBuilder: {packageRoot}: world: {written} file(s) written, {unchanged} unchanged.");
            }
            return true;
        }
        catch (Exception e) when (e is FormatException or IOException or System.Text.Json.JsonException or UnauthorizedAccessException)
        {
            Console.WriteLine($"{Path.Combine(source, WorldSettings.FileName)}: error CB0003: the world can't be built: {e.Message}");
            return false;
        }
    }

    /// <summary>Builds the world of a source folder into a project folder; returns the files written and left as they were.</summary>
    public static (int Written, int Unchanged, bool Skipped) Build(string source, string project)
    {
        var settingsBytes = File.ReadAllBytes(Path.Combine(source, WorldSettings.FileName));
        var shaderBytes = File.ReadAllBytes(Path.Combine(source, ShaderFile));
        var stamp = Stamp(settingsBytes, shaderBytes);
        var stampPath = Path.Combine(project, StampFile);
        var listPath = Path.Combine(project, FileListFile);
        if (File.Exists(stampPath) && File.ReadAllText(stampPath) == stamp && File.Exists(listPath)
            && File.ReadAllLines(listPath).All(f => File.Exists(Path.Combine(project, f))))
            return (0, 0, true);

        var settings = WorldSettings.Read(Path.Combine(source, WorldSettings.FileName));
        List<(string File, byte[] Bytes, BundleFileInfo Info)> bundles;
        var handler = EngineLog.Handler;
        EngineLog.Handler = new QuietLog(handler);
        var outputs = new List<(string Relative, byte[] Bytes)>();
        try
        {
            bundles = new WorldGenerator(settings, Encoding.UTF8.GetString(shaderBytes)).Build().Build();
            foreach (var (file, bytes, _) in bundles)
                outputs.Add((file, bytes));
            outputs.Add((ResourceBundleFileVersion.s_pathBase, VersionBytes(settings.Version)));
            outputs.Add((ResourceBundleFileIndex.s_pathBase, IndexBytes(bundles.Select(b => b.Info).ToList())));
        }
        finally
        {
            EngineLog.Handler = handler;
        }

        int written = 0, unchanged = 0;
        foreach (var (relative, bytes) in outputs)
        {
            var path = Path.Combine(project, relative);
            if (File.Exists(path) && new FileInfo(path).Length == bytes.Length && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes))
            {
                unchanged++;
                continue;
            }
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
            written++;
        }
        // Bundles of an earlier world that this one no longer has must not stay beside its index.
        var now = outputs.Select(o => o.Relative).ToHashSet(StringComparer.Ordinal);
        if (File.Exists(listPath))
        {
            foreach (var old in File.ReadAllLines(listPath))
            {
                if (!now.Contains(old) && IsInside(old) && File.Exists(Path.Combine(project, old)))
                    File.Delete(Path.Combine(project, old));
            }
        }
        Directory.CreateDirectory(Path.GetDirectoryName(listPath)!);
        File.WriteAllLines(listPath, outputs.Select(o => o.Relative));
        File.WriteAllText(stampPath, stamp);
        return (written, unchanged, false);
    }

    /// <summary>The version file as the loader's writer makes it (UTF-8 with a byte-order mark, one line).</summary>
    private static byte[] VersionBytes(string version)
    {
        var temp = Path.Combine(Path.GetTempPath(), "world-version-" + Guid.NewGuid().ToString("N"));
        try
        {
            new ResourceBundleFileVersion { Version = version }.Save(temp);
            return File.ReadAllBytes(temp);
        }
        finally
        {
            File.Delete(temp);
        }
    }

    /// <summary>The binary index as the loader's writer makes it; it never overwrites, so it writes a fresh file.</summary>
    private static byte[] IndexBytes(List<BundleFileInfo> records)
    {
        var temp = Path.Combine(Path.GetTempPath(), "world-index-" + Guid.NewGuid().ToString("N"));
        try
        {
            var index = new ResourceBundleFileIndex { AssetList = records };
            if (!index.SaveBinary(temp))
                throw new IOException("the file index could not be written to " + temp);
            return File.ReadAllBytes(temp);
        }
        finally
        {
            File.Delete(temp);
        }
    }

    // A name read back from the step's own file list is deleted only when it stays inside the project folder.
    private static bool IsInside(string path) =>
        path.Length > 0 && !Path.IsPathRooted(path) && !path.Contains(':') && path.Split('/', '\\').All(s => s != "..");

    private static string Stamp(byte[] settings, byte[] shader)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        sha.AppendData(settings);
        sha.AppendData(shader);
        foreach (var asm in new[] { typeof(WorldStep).Assembly, typeof(ZK_Terrain.TerrainConfig).Assembly, typeof(ResourceBundleFileIndex).Assembly, typeof(AssetBundleWriter).Assembly, typeof(Engine.Graphics.MeshSerializer).Assembly })
            sha.AppendData(Encoding.UTF8.GetBytes(asm.ManifestModule.ModuleVersionId.ToString()));
        return Convert.ToHexStringLower(sha.GetHashAndReset());
    }

    /// <summary>Prints the world's bundles (from the index of a package folder) with their sizes, dependencies and assets.</summary>
    public static int List(string packageRoot)
    {
        var project = Path.Combine(packageRoot, ProjectFolder);
        var indexPath = Path.Combine(project, ResourceBundleFileIndex.s_pathBase);
        if (!File.Exists(indexPath))
        {
            Console.Error.WriteLine($"ContentBuilder: no terrain index at {indexPath}");
            return 1;
        }
        var version = new ResourceBundleFileVersion();
        var handler = EngineLog.Handler;
        EngineLog.Handler = new QuietLog(handler);
        ResourceBundleFileIndex index;
        try
        {
            version.Load(Path.Combine(project, ResourceBundleFileVersion.s_pathBase));
            index = new ResourceBundleFileIndex();
            index.LoadBinary(indexPath);
        }
        finally
        {
            EngineLog.Handler = handler;
        }
        Console.WriteLine($"terrain package {project} version {version.Version}: {index.AssetList.Count} bundle(s), {index.TotalSize} bytes");
        foreach (var b in index.AssetList)
        {
            Console.WriteLine($"{b.FileName}  {b.FileSize} bytes  md5 {b.FileMd5}" + (b.DependenceFiles.Count > 0 ? "  needs " + string.Join(", ", b.DependenceFiles) : ""));
            foreach (var a in b.AssetNames)
                Console.WriteLine("    " + a);
        }
        return 0;
    }

    // Information lines of the records' own operations are not news in a content build; warnings and errors are.
    private sealed class QuietLog(ILogHandler inner) : ILogHandler
    {
        public void Write(LogType type, string message, string stackTrace)
        {
            if (type != LogType.Log)
                inner.Write(type, message, stackTrace);
        }
    }
}
