using System.Security.Cryptography;
using System.Text;
using Quillmoor.AppUpdaterLib.Runtime;
using Quillmoor.AppUpdaterLib.Runtime.Managers;
using Quillmoor.AppUpdaterLib.Runtime.Manifests;

namespace Client;

/// <summary>
/// The checks a module file passes before its code may run. A module taken from the writable root must carry the
/// MD5 that the installed resource manifest (written by the update once the download was verified) records for it;
/// when a signing public key is configured, every module must also carry a detached signature: ECDSA over P-256
/// with SHA-256, in the IEEE P1363 form (r || s, 64 bytes), over the module file's bytes as stored, in a file of
/// the module's name followed by ".sig".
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

    /// <summary>Whether <paramref name="signature"/> is a valid signature of <paramref name="data"/> under the PEM public key.</summary>
    public static bool VerifySignature(byte[] data, byte[]? signature, string publicKeyPem)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (signature is not { Length: > 0 } || string.IsNullOrWhiteSpace(publicKeyPem))
            return false;
        try
        {
            using var key = ECDsa.Create();
            key.ImportFromPem(publicKeyPem);
            return key.VerifyData(data, signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        }
        catch (Exception e) when (e is CryptographicException or ArgumentException)
        {
            Engine.EngineLog.LogError("The module signing key or a signature cannot be used: " + e.Message);
            return false;
        }
    }

    /// <summary>Signs the way the content tools do (for tests and tools that hold the private key).</summary>
    public static byte[] Sign(byte[] data, string privateKeyPem)
    {
        ArgumentNullException.ThrowIfNull(data);
        using var key = ECDsa.Create();
        key.ImportFromPem(privateKeyPem);
        return key.SignData(data, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
    }
}
