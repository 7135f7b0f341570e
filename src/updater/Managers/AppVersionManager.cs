using System.Text;
using System.Text.Json;
using Quillmoor.AppUpdaterLib.Runtime.Configs;
using Quillmoor.AppUpdaterLib.Runtime.Manifests;
using Quillmoor.AppUpdaterLib.Runtime.ResManifestParser;
using Quillmoor.LoggerModule.Runtime;

namespace Quillmoor.AppUpdaterLib.Runtime.Managers;

/// <summary>
/// The updater's process-wide state (current app info, Waymark configuration, server URL, target app info) and
/// the reads and writes of app info and manifests in the writable root, all UTF-8 without byte-order mark.
/// </summary>
public static class AppVersionManager
{
    private static readonly LazyLogger s_logger = new("AppVersionManager");
    private static readonly UTF8Encoding s_strict = new(false, true);

    private static readonly JsonSerializerOptions s_json = new()
    {
        IncludeFields = true,
        WriteIndented = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static AppInfoManifest? AppInfo { get; private set; }

    public static WaymarkConfig? WMConfig { get; private set; }

    public static string? ServerUrl { get; private set; }

    public static AppInfoManifest? TargetAppInfo { get; private set; }

    public static void MakeCurrentAppInfo(AppInfoManifest appInfo)
    {
        AppInfo = appInfo ?? throw new ArgumentNullException(nameof(appInfo));
        SaveCurrentAppInfo();
    }

    public static void SaveCurrentAppInfo()
    {
        var info = AppInfo ?? throw new InvalidOperationException("There is no current app info to save.");
        s_logger.Value?.Debug("Save current app info , version : " + info.version + " , dataResVersion : " + info.dataResVersion
            + " , ondrelDataResVersion : " + info.ondrelDataResVersion + " .");
        WriteAllText(AssetsFileSystem.GetWritePath(AssetsFileSystem.AppInfoFileName, true)!, ToJson(info));
    }

    /// <summary>The writable root's app info, or none when there is no such file; a malformed one fails.</summary>
    public static AppInfoManifest? LoadLocalAppInfo()
    {
        var path = AssetsFileSystem.GetWritePath(AssetsFileSystem.AppInfoFileName, true)!;
        return File.Exists(path) ? ParseAppInfo(File.ReadAllBytes(path)) : null;
    }

    public static AppInfoManifest ParseAppInfo(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return ParseAppInfo(s_strict.GetString(bytes).TrimStart('\uFEFF'));
    }

    public static AppInfoManifest ParseAppInfo(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return JsonSerializer.Deserialize<AppInfoManifest>(text, s_json) ?? throw new JsonException("The app info is empty.");
    }

    public static string ToJson(AppInfoManifest info) => JsonSerializer.Serialize(info, s_json);

    public static void MakeCurrentWaymarkConfig(WaymarkConfig? config)
    {
        s_logger.Value?.Info("Set current waymark config!");
        WMConfig = config;
    }

    public static void MakeCurrentServerUrl(string? url)
    {
        s_logger.Value?.Debug("Make current server url : " + url + " .");
        ServerUrl = url;
    }

    public static void SetTargetVersion(AppInfoManifest? targetAppInfo) => TargetAppInfo = targetAppInfo;

    public static VersionManifest? LoadLocalResManifest(string name)
    {
        var text = LoadLocalResManifestContents(name);
        return text is null ? null : VersionManifestParser.Parse(text, string.Empty);
    }

    public static string? LoadLocalResManifestContents(string name)
    {
        var path = AssetsFileSystem.GetWritePath(name, true)!;
        return File.Exists(path) ? s_strict.GetString(File.ReadAllBytes(path)).TrimStart('\uFEFF') : null;
    }

    public static bool IsLocalResManifestExist(string name) => File.Exists(AssetsFileSystem.GetWritePath(name, true)!);

    /// <summary>
    /// Whether the writable root's manifest of that name exists and reads as a manifest. When it exists but does
    /// not read (truncated, empty, not JSON, not UTF-8), <paramref name="problem"/> says why; it stays none for a
    /// manifest that is simply missing.
    /// </summary>
    public static bool IsLocalResManifestReadable(string name, out string? problem)
    {
        problem = null;
        VersionManifest manifest;
        try
        {
            var text = LoadLocalResManifestContents(name);
            if (text is null)
                return false;
            manifest = VersionManifestParser.Parse(text, string.Empty);
        }
        catch (Exception e) when (e is FormatException or DecoderFallbackException or IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return false;
        }
        VersionManifestParser.Recycle(manifest.Datas);
        manifest.ClearEntries();
        return true;
    }

    public static void SaveToLocalDataResManifest(string text, string fileName)
    {
        ArgumentNullException.ThrowIfNull(text);
        s_logger.Value?.Info("Save manifest file that name is " + fileName + " !");
        WriteAllText(AssetsFileSystem.GetWritePath(fileName, true)!, text);
    }

    public static void SaveToLocalDataResManifest(byte[] bytes, string fileName)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        WriteAllBytes(AssetsFileSystem.GetWritePath(fileName, true)!, bytes);
    }

    /// <summary>
    /// Withdraws installed engine resources that failed a check after their download (a refused module): their
    /// entries in the installed manifest lose their MD5 and the app info loses the manifest's version, so the next
    /// run plans a round that downloads them again, and the install no longer counts as verified (see
    /// <see cref="VerifyInstalledFiles"/>). Names the manifest does not list are left alone.
    /// </summary>
    public static void ForgetInstalledFile(params string[] names)
    {
        ArgumentNullException.ThrowIfNull(names);
        var manifestName = AssetsFileSystem.OndrelResManifestName;
        var manifest = LoadLocalResManifest(manifestName);
        if (manifest is null)
            return;
        var forgotten = false;
        try
        {
            foreach (var name in names)
            {
                if (manifest.TryGet(name, out var entry))
                {
                    Withdraw(entry);
                    forgotten = true;
                }
            }
            if (forgotten)
                SaveToLocalDataResManifest(VersionManifestParser.Serialize(manifest), manifestName);
        }
        finally
        {
            VersionManifestParser.Recycle(manifest.Datas);
            manifest.ClearEntries();
        }
        if (forgotten)
            ForgetResourceVersion(string.Join(", ", names));
    }

    /// <summary>
    /// Installed engine resources that are what their manifest says but that their user refused (a module signed
    /// older than the one it replaces): they stay, so no update fetches the same bytes again, but the app info loses
    /// the manifest's version, so the install no longer counts as verified (see <see cref="VerifyInstalledFiles"/>)
    /// and a server that goes back to an older revision is followed.
    /// </summary>
    public static void DisownInstalledFiles(params string[] names)
    {
        ArgumentNullException.ThrowIfNull(names);
        var info = AppInfo ?? LoadLocalAppInfo();
        if (info is null || string.IsNullOrEmpty(info.ondrelDataResVersion))
            return;
        info.ondrelDataResVersion = string.Empty;
        s_logger.Value?.Warn("The installed files " + string.Join(", ", names) + " were refused ; the installed revision no longer counts as verified .");
        WriteAllText(AssetsFileSystem.GetWritePath(AssetsFileSystem.AppInfoFileName, true)!, ToJson(info));
    }

    /// <summary>
    /// Whether the installed engine resources are what their manifest says: false when the manifest is missing or
    /// unreadable, lists a file withdrawn by <see cref="ForgetInstalledFile"/>, the app info names no version of it
    /// (<see cref="DisownInstalledFiles"/>), or a copy in the writable root does not hash to its entry; such copies
    /// are withdrawn on the way, so the next round fetches them again. Reads every installed file: for the rare
    /// case of a recorded revision that the server no longer knows.
    /// </summary>
    public static bool VerifyInstalledFiles()
    {
        var manifestName = AssetsFileSystem.OndrelResManifestName;
        VersionManifest? manifest;
        try
        {
            manifest = LoadLocalResManifest(manifestName);
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException or DecoderFallbackException)
        {
            return false;
        }
        if (manifest is null)
            return false;
        var verified = AppInfo is not { } current || !string.IsNullOrEmpty(current.ondrelDataResVersion);
        var damaged = new List<string>();
        try
        {
            foreach (var entry in manifest.Datas)
            {
                if (string.IsNullOrEmpty(entry.H))
                {
                    verified = false;
                    continue;
                }
                var path = AssetsFileSystem.GetWritePath(entry.N, false);
                if (path is null || !File.Exists(path))
                    continue;
                string md5;
                try
                {
                    md5 = Core.Utilities.CryptoUtility.GetHash(path, Core.Utilities.HashType.MD5);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    md5 = string.Empty;
                }
                if (!string.Equals(md5, entry.H, StringComparison.OrdinalIgnoreCase))
                {
                    Withdraw(entry);
                    damaged.Add(entry.N);
                }
            }
            if (damaged.Count > 0)
                SaveToLocalDataResManifest(VersionManifestParser.Serialize(manifest), manifestName);
        }
        finally
        {
            VersionManifestParser.Recycle(manifest.Datas);
            manifest.ClearEntries();
        }
        if (damaged.Count == 0)
            return verified;
        ForgetResourceVersion(string.Join(", ", damaged));
        return false;
    }

    private static void Withdraw(FileDesc entry)
    {
        var parts = entry.RN.Split('#');
        if (parts.Length >= 3)
            parts[2] = string.Empty;
        entry.RN = string.Join('#', parts);
        entry.H = string.Empty;
    }

    private static void ForgetResourceVersion(string names)
    {
        var info = AppInfo ?? LoadLocalAppInfo();
        if (info is null)
            return;
        info.ondrelDataResVersion = string.Empty;
        s_logger.Value?.Warn("The installed files " + names + " failed their check ; the next update downloads them again .");
        WriteAllText(AssetsFileSystem.GetWritePath(AssetsFileSystem.AppInfoFileName, true)!, ToJson(info));
    }

    public static void SaveDeferredDownloadManifestToLocal()
    {
    }

    private static void WriteAllText(string path, string text) => WriteAllBytes(path, new UTF8Encoding(false).GetBytes(text));

    // Written beside and moved into place, so a crash mid-write never leaves a half manifest or app info behind.
    private static void WriteAllBytes(string path, byte[] bytes)
    {
        var temp = path + ".writing";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, path, overwrite: true);
    }

    internal static void ResetForTests()
    {
        AppInfo = null;
        WMConfig = null;
        ServerUrl = null;
        TargetAppInfo = null;
    }
}
