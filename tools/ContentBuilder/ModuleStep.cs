using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using ContentBuilder.Publishing;

namespace ContentBuilder;

/// <summary>
/// The hot-update module: takes the built module dll (building src/hotfix when it is missing or older than its
/// sources), enciphers it into the module file format (02 06 04 0F, then AES-128-CBC/PKCS#7 with the key
/// SHA-256(instance text + password)[0..16] and the IV text, all from content/hotfix/GameCoreData.json) and signs the
/// stored file with its version into a detached ".sig": the revision as 32-bit little-endian, then ECDSA P-256 with
/// SHA-256 (IEEE P1363 r||s) over those four bytes followed by the stored file. The package gets the launcher's key
/// settings with the signing public key filled in; publishing adds the module and its signature to the resources.
/// </summary>
public static class ModuleStep
{
    public const string ModuleFolder = "Hotfix";
    public const string ModuleName = "Quillmoor.Hotfix.dll";
    public const string SettingsSource = "hotfix/GameCoreData.json";
    public const string SettingsResource = "Resources/Configs/Settings/GameCoreData.json";

    /// <summary>A signing key file (PKCS#8 PEM); else the development key below the repository's out/ folder.</summary>
    public const string SigningKeyVariable = "QUILLMOOR_MODULE_SIGNING_KEY";

    /// <summary>The module dll to take instead of building src/hotfix.</summary>
    public const string ModuleVariable = "QUILLMOOR_HOTFIX_DLL";

    private static readonly byte[] s_signature = [0x02, 0x06, 0x04, 0x0F];

    /// <summary>Writes the key settings and the module (as the package ships it) into the package folder.</summary>
    public static bool Run(string content, string package, bool quiet)
    {
        try
        {
            var settings = ReadSettings(content);
            using var key = SigningKey();
            Write(Path.Combine(package, SettingsResource.Replace('/', Path.DirectorySeparatorChar)), PackageSettings(settings, key));
            var dll = ModuleDll();
            if (dll is null)
            {
                Console.WriteLine("ContentBuilder: warning CB0100: the hot-update module is not built; the package has none.");
                return true;
            }
            foreach (var file in ModuleFiles(File.ReadAllBytes(dll), settings, key, encipher: false, RevisionContent.PackageRevision))
                Write(Path.Combine(package, file.Name.Replace('/', Path.DirectorySeparatorChar)), file.Bytes);
            if (!quiet)
                Console.WriteLine("ContentBuilder: module " + ModuleName + " and key settings written to " + package + ".");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or CryptographicException or InvalidDataException)
        {
            Console.Error.WriteLine("ContentBuilder: error CB0101: the hot-update module step failed: " + e.Message);
            return false;
        }
    }

    /// <summary>
    /// The module resources of a revision: the package revision ships the plain module, later ones the enciphered
    /// module, so an update from the package downloads it. Each comes with its signature. None when unbuilt.
    /// </summary>
    public static List<PublishedFile> PublishedFiles(int revision)
    {
        var dll = ModuleDll();
        if (dll is null)
        {
            Console.WriteLine("ContentBuilder publish: warning CB0100: the hot-update module is not built; it is not published.");
            return [];
        }
        var settings = ReadSettings(Path.Combine(RepositoryRoot() ?? ".", "content"));
        using var key = SigningKey();
        return ModuleFiles(File.ReadAllBytes(dll), settings, key, encipher: revision > RevisionContent.PackageRevision, revision);
    }

    /// <summary>The module file and its signature for <paramref name="revision"/>, named as the launcher reads them.</summary>
    public static List<PublishedFile> ModuleFiles(byte[] dll, KeySettings settings, ECDsa key, bool encipher, int revision)
    {
        var stored = encipher ? Encipher(dll, settings) : dll;
        var name = ModuleFolder + "/" + ModuleName + ".bytes";
        return
        [
            new PublishedFile(name, stored),
            new PublishedFile(name + ".sig", Sign(stored, revision, key)),
        ];
    }

    /// <summary>The signature file: the version, then the signature over the version and the stored module.</summary>
    public static byte[] Sign(byte[] stored, int revision, ECDsa key)
    {
        var header = new byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(header, revision);
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        hash.AppendData(header);
        hash.AppendData(stored);
        return [.. header, .. key.SignHash(hash.GetHashAndReset(), DSASignatureFormat.IeeeP1363FixedFieldConcatenation)];
    }

    public static byte[] Encipher(byte[] plain, KeySettings settings)
    {
        using var aes = Aes.Create();
        aes.Key = SHA256.HashData(Encoding.UTF8.GetBytes(settings.Instance + settings.Password)).AsSpan(0, 16).ToArray();
        var iv = Encoding.UTF8.GetBytes(settings.IV);
        if (iv.Length != 16)
            throw new InvalidDataException("The module IV text must be 16 bytes long.");
        var cipher = aes.EncryptCbc(plain, iv, PaddingMode.PKCS7);
        var result = new byte[4 + cipher.Length];
        s_signature.CopyTo(result, 0);
        cipher.CopyTo(result, 4);
        return result;
    }

    public static KeySettings ReadSettings(string content)
    {
        var path = Path.Combine(content, SettingsSource.Replace('/', Path.DirectorySeparatorChar));
        var node = JsonNode.Parse(File.ReadAllText(path), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true })
            as JsonObject ?? throw new InvalidDataException(path + " is not a JSON object.");
        var fragments = node["fragments"]?.AsArray().Select(n => n?.GetValue<string>() ?? string.Empty).ToArray() ?? [];
        var data = node["gameData"]?.AsArray().Select(n => n?.GetValue<string>() ?? string.Empty).ToArray() ?? [];
        if (fragments.Length < 4 || data.Length < 7)
            throw new InvalidDataException(path + " needs four fragments and seven authored entries.");
        return new KeySettings(node, fragments[0] + data[0], fragments[1] + data[2], fragments[3] + data[6]);
    }

    private static byte[] PackageSettings(KeySettings settings, ECDsa key)
    {
        var copy = settings.Document.DeepClone().AsObject();
        copy["moduleSigningPublicKey"] = key.ExportSubjectPublicKeyInfoPem();
        return new UTF8Encoding(false).GetBytes(copy.ToJsonString(new JsonSerializerOptions { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }) + "\n");
    }

    /// <summary>
    /// The signing key: the file named by the environment, else a development key made once below the repository's
    /// ignored out/ folder, so no private key is ever committed and every build of one checkout signs alike.
    /// </summary>
    private static ECDsa SigningKey()
    {
        var path = Environment.GetEnvironmentVariable(SigningKeyVariable);
        if (string.IsNullOrEmpty(path))
        {
            path = Path.Combine(RepositoryRoot() ?? Path.GetTempPath(), "out", "dev-keys", "module-signing.pem");
            if (!File.Exists(path))
            {
                using var fresh = ECDsa.Create(ECCurve.NamedCurves.nistP256);
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.WriteAllText(path, fresh.ExportPkcs8PrivateKeyPem());
                if (!OperatingSystem.IsWindows())
                    File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            }
        }
        var key = ECDsa.Create();
        key.ImportFromPem(File.ReadAllText(path));
        return key;
    }

    private static string? ModuleDll()
    {
        var given = Environment.GetEnvironmentVariable(ModuleVariable);
        if (!string.IsNullOrEmpty(given))
            return File.Exists(given) ? given : throw new IOException(ModuleVariable + " names a missing file: " + given);
        var root = RepositoryRoot();
        if (root is null)
            return null;
        var project = Path.Combine(root, "src", "hotfix");
        var built = Newest(project);
        var sources = Directory.GetFiles(project, "*.cs*", SearchOption.TopDirectoryOnly);
        if (built is null || sources.Any(s => File.GetLastWriteTimeUtc(s) > File.GetLastWriteTimeUtc(built)))
        {
            Build(Path.Combine(project, "Hotfix.csproj"));
            built = Newest(project);
        }
        return built;
    }

    private static string? Newest(string project) =>
        new[] { "Debug", "Release" }
            .Select(c => Path.Combine(project, "bin", c, "net10.0", ModuleName))
            .Append(Path.Combine(OwnBuildFolder(), "bin", ModuleName))
            .Where(File.Exists)
            .OrderByDescending(File.GetLastWriteTimeUtc)
            .FirstOrDefault();

    // The builder's own build of the module goes below out/, apart from the solution build's folders, and takes the
    // already built client assemblies as they are, so it never races a build of the solution that runs beside it.
    private static string OwnBuildFolder() => Path.Combine(RepositoryRoot() ?? Path.GetTempPath(), "out", "hotfix");

    private static void Build(string project)
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        var start = new ProcessStartInfo(string.IsNullOrEmpty(host) ? "dotnet" : host) { UseShellExecute = false, RedirectStandardOutput = true };
        var configuration = AppContext.BaseDirectory.Contains(Path.DirectorySeparatorChar + "Release" + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? "Release" : "Debug";
        var own = OwnBuildFolder();
        foreach (var arg in new[] { "build", project, "-c", configuration, "--nologo", "-v", "q", "--no-dependencies",
            "-p:OutDir=" + Path.Combine(own, "bin") + Path.DirectorySeparatorChar, "-p:IntermediateOutputPath=" + Path.Combine(own, "obj") + Path.DirectorySeparatorChar })
            start.ArgumentList.Add(arg);
        using var process = Process.Start(start) ?? throw new IOException("dotnet could not be started to build the module.");
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
            throw new IOException("building " + project + " failed:\n" + output);
    }

    private static string? RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Quillmoor.slnx")))
                return dir.FullName;
        }
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Quillmoor.slnx")))
                return dir.FullName;
        }
        return null;
    }

    private static void Write(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        if (File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes))
            return;
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>The module cipher's texts: instance, default password and IV.</summary>
    public sealed record KeySettings(JsonObject Document, string Instance, string Password, string IV);
}
