using System.Diagnostics.CodeAnalysis;
using Quillmoor.AppUpdaterLib.Runtime.Configs;
using Quillmoor.AppUpdaterLib.Runtime.Manifests;
using Quillmoor.LoggerModule.Runtime;

namespace Quillmoor.AppUpdaterLib.Runtime.Download;

/// <summary>Where a manifest entry goes in the writable root and where it comes from on the file servers.</summary>
internal static class DownloadPaths
{
    /// <summary>
    /// Engine resources (remote path under "resource/", or the remote root's "resource/") keep their name; table
    /// data goes below "localDataRoot", lower-cased with the hint. None when the name would leave the writable root.
    /// </summary>
    public static string? GetLocalFilePath(FileDesc file, AppUpdaterConfig config)
    {
        var prefix = string.IsNullOrWhiteSpace(config.remoteRoot) ? "resource/" : config.remoteRoot + "/resource/";
        string name;
        if (file.RN.StartsWith(prefix, StringComparison.Ordinal))
        {
            name = file.N;
        }
        else
        {
            name = AppUpdaterHints.Instance.LowerLuaName ? file.N.ToLowerInvariant() : file.N;
            if (!string.IsNullOrEmpty(config.localDataRoot))
                name = config.localDataRoot + "/" + name;
        }
        if (!AssetsFileSystem.IsSafeRelativeName(name))
            return null;
        var path = AssetsFileSystem.GetWritePath(name);
        return AssetsFileSystem.IsInsideRoot(path) ? path : null;
    }

    public static string GetRemoteResFileUrl(string fileName, FileServerType type, AppUpdaterConfig config) =>
        (type == FileServerType.CDN ? config.cdnUrl : config.ossUrl) + "/" + fileName;

    /// <summary>A file may be downloaded only to a path inside the writable root and with an MD5 to verify it by.</summary>
    public static bool CanDownload(FileDesc file, [NotNullWhen(true)] string? localPath, ILogger? logger)
    {
        if (localPath is null)
        {
            logger?.Error("The manifest name \"" + file.N + "\" would leave the writable root ; it is not downloaded .");
            return false;
        }
        if (string.IsNullOrEmpty(file.H))
        {
            logger?.Error("The manifest gives no MD5 for \"" + file.N + "\" ; it cannot be verified .");
            return false;
        }
        return true;
    }

    /// <summary>"g_caches/" + the final file's name without extension + "_" + MD5 + "_tmp", under the writable root.</summary>
    public static string GetTemporaryPath(string finalPath, string md5)
    {
        var name = Path.GetFileNameWithoutExtension(finalPath);
        return AssetsFileSystem.GetWritePath("g_caches/" + name + "_" + md5 + "_tmp")!;
    }

    /// <summary>A file already at its final path with the expected content needs no download.</summary>
    public static bool IsAlreadyDownloaded(string path, string md5)
    {
        if (string.IsNullOrEmpty(md5) || !File.Exists(path))
            return false;
        try
        {
            return string.Equals(Core.Utilities.CryptoUtility.GetHash(path, Core.Utilities.HashType.MD5), md5, StringComparison.OrdinalIgnoreCase);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Replaces the final file with the verified temporary one.</summary>
    public static void MoveIntoPlace(string temporary, string final)
    {
        if (File.Exists(final))
            File.Delete(final);
        var folder = Path.GetDirectoryName(final);
        if (!string.IsNullOrEmpty(folder) && !Directory.Exists(folder))
            Directory.CreateDirectory(folder);
        File.Move(temporary, final);
    }

    public static void TryDelete(string path, ILogger? logger)
    {
        try
        {
            if (File.Exists(path))
                File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            logger?.Warn("Delete " + path + " failure : " + e.Message);
        }
    }
}
