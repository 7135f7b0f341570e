using System.Buffers.Binary;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Quillmoor.AppUpdaterLib.Runtime;
using Quillmoor.AppUpdaterLib.Runtime.Managers;
using Quillmoor.AppUpdaterLib.Runtime.Manifests;

namespace Client;

/// <summary>
/// The checks a module file passes before its code may run. A module taken from the writable root must carry the
/// MD5 that the installed resource manifest (written by the update once the download was verified) records for it;
/// when a signing public key is configured, every module must also carry a detached signature in a file of the
/// module's name followed by ".sig": the module's version (the resource revision it was published in, 32-bit
/// little-endian), then ECDSA over P-256 with SHA-256, in the IEEE P1363 form (r || s, 64 bytes), over those four
/// version bytes followed by the module file's bytes as stored. Binding the version means an older module cannot
/// pass for a newer one, and a signed module older than the one installed before is refused. The module accepted
/// last is kept beside the installed one, so a refused replacement never leaves the client without code.
/// </summary>
public static class ModuleIntegrity
{
    public const string SignatureExtension = ".sig";

    /// <summary>The installed resource manifest of the writable root, or none when there is none or it is unreadable.</summary>
    public static VersionManifest? LoadInstalledManifest()
    {
        try
        {
            return AppVersionManager.LoadLocalResManifest(AssetsFileSystem.OndrelResManifestName);
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException or DecoderFallbackException)
        {
            Engine.EngineLog.LogError("The installed resource manifest cannot be read: " + e.Message);
            return null;
        }
    }

    /// <summary>Whether the manifest lists <paramref name="manifestName"/> with the MD5 of <paramref name="bytes"/>.</summary>
    public static bool MatchesManifest(VersionManifest? manifest, string manifestName, byte[] bytes, out string reason)
    {
        ArgumentNullException.ThrowIfNull(manifestName);
        ArgumentNullException.ThrowIfNull(bytes);
        if (manifest is null)
        {
            reason = "no verified resource manifest lists it";
            return false;
        }
        if (!manifest.TryGet(manifestName, out var entry))
        {
            reason = "the verified resource manifest does not list it";
            return false;
        }
        var md5 = GameCoreUtils.ComputeHash(bytes, false);
        if (!string.Equals(entry.H, md5, StringComparison.OrdinalIgnoreCase))
        {
            reason = "its MD5 differs from the verified resource manifest";
            return false;
        }
        reason = string.Empty;
        return true;
    }

    /// <summary>Length of a signature file: the version, then r || s.</summary>
    public const int SignatureFileLength = 4 + 64;

    /// <summary>
    /// Whether <paramref name="signatureFile"/> is a valid signature of <paramref name="data"/> under the PEM public
    /// key; <paramref name="version"/> is the signed version (0 when it does not verify).
    /// </summary>
    public static bool VerifySignature(byte[] data, byte[]? signatureFile, string publicKeyPem, out int version)
    {
        ArgumentNullException.ThrowIfNull(data);
        version = 0;
        if (signatureFile is not { Length: SignatureFileLength } || string.IsNullOrWhiteSpace(publicKeyPem))
            return false;
        try
        {
            using var key = ECDsa.Create();
            key.ImportFromPem(publicKeyPem);
            if (!key.VerifyHash(SignedHash(data, signatureFile.AsSpan(0, 4)), signatureFile.AsSpan(4), DSASignatureFormat.IeeeP1363FixedFieldConcatenation))
                return false;
            version = BinaryPrimitives.ReadInt32LittleEndian(signatureFile);
            return true;
        }
        catch (Exception e) when (e is CryptographicException or ArgumentException)
        {
            Engine.EngineLog.LogError("The module signing key or a signature cannot be used: " + e.Message);
            return false;
        }
    }

    /// <summary>Makes a signature file the way the content tools do (for tests and tools that hold the private key).</summary>
    public static byte[] Sign(byte[] data, int version, string privateKeyPem)
    {
        ArgumentNullException.ThrowIfNull(data);
        var header = new byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(header, version);
        using var key = ECDsa.Create();
        key.ImportFromPem(privateKeyPem);
        return [.. header, .. key.SignHash(SignedHash(data, header), DSASignatureFormat.IeeeP1363FixedFieldConcatenation)];
    }

    /// <summary>
    /// The version of <paramref name="name"/> accepted last on this install (0 when none), kept in the writable root
    /// beside the modules, so that clearing the root for a newer package also clears it.
    /// </summary>
    public static int InstalledVersion(string name)
    {
        var path = VersionRecordPath(name);
        try
        {
            return path is not null && File.Exists(path) && int.TryParse(File.ReadAllText(path).Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var v) ? v : 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Engine.EngineLog.LogError("The installed version of the module " + name + " cannot be read: " + e.Message);
            return 0;
        }
    }

    /// <summary>
    /// The oldest version of <paramref name="name"/> that may still run: the one accepted last, but never above
    /// the revision the update now records as installed, because the update goes back to an older revision on
    /// purpose when the installed files do not verify, and that revision's module must then load.
    /// </summary>
    public static int MinimumVersion(string name)
    {
        var accepted = InstalledVersion(name);
        if (AppVersionManager.AppInfo is not { } info)
            return accepted;
        try
        {
            return Math.Min(accepted, new Quillmoor.AppUpdaterLib.Runtime.Version(info.version).PatchNum);
        }
        catch (Exception e) when (e is FormatException or OverflowException or Quillmoor.AppUpdaterLib.Runtime.Exceptions.InvalidVersionStringException)
        {
            return accepted;
        }
    }

    /// <summary>Records <paramref name="version"/> as the accepted, installed version of <paramref name="name"/>.</summary>
    public static void RecordInstalledVersion(string name, int version)
    {
        if (version == InstalledVersion(name))
            return;
        var path = VersionRecordPath(name);
        try
        {
            if (path is not null)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.WriteAllText(path, version.ToString(CultureInfo.InvariantCulture));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Engine.EngineLog.LogError("The installed version of the module " + name + " cannot be recorded: " + e.Message);
        }
    }

    /// <summary>
    /// An installed module that failed its check: its file and signature go, and the update is told, so that the
    /// next update run downloads it again instead of the refusal coming back on every start.
    /// </summary>
    public static void Discard(string manifestName, string path)
    {
        try
        {
            File.Delete(path);
            File.Delete(path + SignatureExtension);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Engine.EngineLog.LogError("The refused module " + path + " cannot be removed: " + e.Message);
        }
        try
        {
            // The signature goes with its module: fetching one without the other would refuse it again.
            AppVersionManager.ForgetInstalledFile(manifestName, manifestName + SignatureExtension);
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException or DecoderFallbackException or JsonException)
        {
            Engine.EngineLog.LogError("The update cannot be told to fetch " + manifestName + " again: " + e.Message);
        }
    }

    /// <summary>
    /// Keeps a copy of a module that passed its checks, with its signature, beside the installed one: the update
    /// replaces the installed file in place, and when the replacement is refused the client starts on this copy.
    /// The copy's MD5 is written last, so a copy cut short by a crash is never taken.
    /// </summary>
    public static void KeepAccepted(string name, byte[] bytes, byte[]? signature)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(bytes);
        var path = KeptPath(name, createFolder: true);
        if (path is null)
            return;
        var md5 = GameCoreUtils.ComputeHash(bytes, false);
        try
        {
            if (File.Exists(path + KeptMd5Extension) && File.ReadAllText(path + KeptMd5Extension).Trim() == md5)
                return;
            File.Delete(path + KeptMd5Extension);
            WriteReplacing(path, bytes);
            if (signature is null)
                File.Delete(path + SignatureExtension);
            else
                WriteReplacing(path + SignatureExtension, signature);
            WriteReplacing(path + KeptMd5Extension, System.Text.Encoding.ASCII.GetBytes(md5));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Engine.EngineLog.LogError("The accepted module " + name + " cannot be kept: " + e.Message);
        }
    }

    /// <summary>The copy of <paramref name="name"/> kept when it was accepted last, when there is one and it is whole.</summary>
    public static bool TryLoadKept(string name, out byte[] bytes, out byte[]? signature)
    {
        ArgumentNullException.ThrowIfNull(name);
        bytes = [];
        signature = null;
        var path = KeptPath(name, createFolder: false);
        try
        {
            if (path is null || !File.Exists(path + KeptMd5Extension) || !File.Exists(path))
                return false;
            var md5 = File.ReadAllText(path + KeptMd5Extension).Trim();
            var kept = File.ReadAllBytes(path);
            if (!string.Equals(GameCoreUtils.ComputeHash(kept, false), md5, StringComparison.OrdinalIgnoreCase))
            {
                Engine.EngineLog.LogError("The kept copy of the module " + name + " is damaged.");
                return false;
            }
            bytes = kept;
            signature = File.Exists(path + SignatureExtension) ? File.ReadAllBytes(path + SignatureExtension) : null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Engine.EngineLog.LogError("The kept copy of the module " + name + " cannot be read: " + e.Message);
            return false;
        }
    }

    private const string KeptExtension = ".accepted";
    private const string KeptMd5Extension = ".md5";

    private static string? KeptPath(string name, bool createFolder) =>
        AssetsFileSystem.GetWritePath(GameHotfixLoadManager.HotfixFolder + "/" + name, createFolder, KeptExtension);

    private static void WriteReplacing(string path, byte[] bytes)
    {
        var temp = path + ".writing";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>
    /// An installed module that is what the update verified but failed its signature or version: it stays, and the
    /// update is told the install is not one to defend.
    /// </summary>
    public static void Disown(string manifestName)
    {
        try
        {
            AppVersionManager.DisownInstalledFiles(manifestName, manifestName + SignatureExtension);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DecoderFallbackException or JsonException)
        {
            Engine.EngineLog.LogError("The update cannot be told that " + manifestName + " was refused: " + e.Message);
        }
    }

    private static string? VersionRecordPath(string name) =>
        AssetsFileSystem.GetWritePath(GameHotfixLoadManager.HotfixFolder + "/" + name, false, VersionRecordExtension);

    private const string VersionRecordExtension = ".version";

    private static byte[] SignedHash(byte[] data, ReadOnlySpan<byte> version)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        hash.AppendData(version);
        hash.AppendData(data);
        return hash.GetHashAndReset();
    }
}
