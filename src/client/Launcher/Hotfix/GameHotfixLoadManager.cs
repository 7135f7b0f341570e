using System.Collections;
using System.Reflection;
using System.Security.Cryptography;
using Engine;
using Quillmoor.AppUpdaterLib.Runtime;
using Quillmoor.AppUpdaterLib.Runtime.Manifests;
using Quillmoor.AssetBundleManager.Runtime;

namespace Client;

/// <summary>
/// Loads the hot-update modules (component of "AppStart"): the main module and the metadata modules it names, each
/// from the writable root when the update placed it there, else from the package; checks, deciphers and records
/// them; loads the main module's code once per process; then loads the scene "Global" and calls the game entry
/// back. A module that changed since this process loaded it asks for a restart; an installed module that fails its
/// checks gives way to the copy accepted last; a module that is missing, fails to decipher or fails its checks with
/// nothing to fall back on shows a dialog instead of leaving the start-up waiting.
/// </summary>
public class GameHotfixLoadManager : Behaviour
{
    /// <summary>The module folder, in the writable root, in the package and in the resource manifests.</summary>
    public const string HotfixFolder = "Hotfix";

    public const string MainModuleName = "Quillmoor.Hotfix.dll";
    public const string ModuleExtension = ".bytes";
    public const string GlobalSceneName = "Global";
    public const string AOTAssembliesTypeName = "Client.GameAOTAssemblies";
    public const string AOTNamesPropertyName = "AOTMetaAssemblyNames";
    public const string LoadingDataLabel = "Loading_Data_Label";

    /// <summary>Metadata registered since the last frame yield before the loader yields again (just under 2 MiB).</summary>
    public const int MetadataBytesPerFrame = 0x1FFFFF;

    // Dialog texts (keys of the default-language table).
    public const string TipsLabel = "Tips_Label";
    public const string NeedRestartLabel = "Need_Restart_Label";
    public const string DetermineLabel = "Determine_Label";
    public const string LoadFailedLabel = "Hotfix_Load_Failed_Label";
    public const string VerifyFailedLabel = "Hotfix_Verify_Failed_Label";
    public const string RetryLabel = "Refresh_Label";
    public const string ReloadLabel = "Reload_Label";

    private Action? m_CompleteAction;
    private bool dllChanged;
    private int MetaDllCount;
    private List<string> AOTMetaAssemblyNames = new();
    private float loadGlobaltime;

    private Batch? m_Batch;
    private VersionManifest? m_InstalledManifest;
    private bool m_InstalledManifestRead;
    private bool m_SceneListener;

    private static readonly Dictionary<string, string> s_OldDllMD5 = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, byte[]> s_assetDatas = new(StringComparer.Ordinal);
    private static readonly HashSet<string> s_LoadedAOTDic = new(StringComparer.Ordinal);

    /// <summary>The loaded main module; loaded at most once per process and kept across reloads.</summary>
    public static Assembly? GameAss { get; private set; }

    /// <summary>Loads a module's code from bytes (the engine's module loader; tests may replace it).</summary>
    internal static Func<byte[], Assembly> ModuleLoader = static bytes => TypeLookup.LoadModule(bytes);

    /// <summary>
    /// Registers supplementary metadata for precompiled generic code, answering the loader's result code (0 is
    /// success). A just-in-time runtime has no such step, so the default only succeeds.
    /// </summary>
    internal static Func<string, byte[], int> MetadataRegistrar = static (_, _) => 0;

    /// <summary>Opens a launcher dialog: title key, message key, button keys, one callback per button.</summary>
    internal static Action<string, string, string[], Action?[]> DialogOpener = OpenSimpleDialog;

    /// <summary>Whether an account switch is in progress, and whether it ended with a reload pending.</summary>
    internal static Func<bool> IsSwitchingAccounts = static () => LoginManager.Instance?.IsSwitchingAccounts ?? false;

    internal static Func<bool> IsNeedReloadBySwitchAccounts = static () => LoginManager.Instance?.IsNeedReloadBySwitchAccounts ?? false;

    /// <summary>Loads the scene "Global" through the asset-bundle manager; the operation tells whether it loaded.</summary>
    internal static Func<string, SceneLoadOperation> GlobalSceneRequest = static name => ABMgrHandle.LoadSceneAsync(name, LoadSceneMode.Single);

    /// <summary>The start-up is loaded again from the first scene.</summary>
    internal static Action Reloader = static () => GameMainEntry.Reload();

    public bool DllChanged => dllChanged;

    public IReadOnlyList<string> MetaAssemblyNames => AOTMetaAssemblyNames;

    /// <summary>Loads the main module, then its metadata modules and the scene "Global"; then calls <paramref name="callback"/>.</summary>
    public void StartLoadHotfix(Action callback)
    {
        m_CompleteAction = callback;
        m_InstalledManifestRead = false;
        m_InstalledManifest = null;
        DownLoadAssets([MainModuleName], LoadMainModule);
    }

    /// <summary>
    /// Reads a batch of modules. <paramref name="onDownloadComplete"/> runs once every module is stored (or at once
    /// for an empty batch, or as soon as a module is found changed); a module that cannot be read, deciphered or
    /// trusted ends the batch in a dialog instead.
    /// </summary>
    public void DownLoadAssets(List<string> names, Action onDownloadComplete)
    {
        ArgumentNullException.ThrowIfNull(names);
        ArgumentNullException.ThrowIfNull(onDownloadComplete);
        m_Batch?.Cancel();
        dllChanged = false;
        MetaDllCount = names.Count;
        var batch = m_Batch = new Batch(onDownloadComplete);
        if (names.Count == 0)
        {
            Finish(batch);
            return;
        }
        foreach (var name in names)
        {
            if (batch.Ended)
                return;
            var path = GetHotfixAssetPath(name, out var inPackage);
            if (!inPackage)
            {
                byte[] bytes;
                byte[]? signature;
                try
                {
                    bytes = File.ReadAllBytes(path);
                    var sigPath = path + ModuleIntegrity.SignatureExtension;
                    signature = File.Exists(sigPath) ? File.ReadAllBytes(sigPath) : null;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    EngineLog.LogError("load dll error: " + path + " (" + e.Message + ")");
                    batch.Failed.Add(name);
                    CheckDownloadComplete(onDownloadComplete);
                    continue;
                }
                Accept(batch, name, bytes, signature, downloaded: true);
                if (dllChanged)
                {
                    Finish(batch);
                    return;
                }
                CheckDownloadComplete(onDownloadComplete);
            }
            else
            {
                StartRoutine(LoadFromPackage(batch, name, path));
            }
        }
    }

    /// <summary>The module's file in the writable root when it exists there, else its package address.</summary>
    public string GetHotfixAssetPath(string name, out bool inPackage)
    {
        ArgumentNullException.ThrowIfNull(name);
        var writable = AssetsFileSystem.GetWritePath(HotfixFolder + "/" + name, false, ModuleExtension);
        if (writable is not null && File.Exists(writable))
        {
            inPackage = false;
            return writable;
        }
        inPackage = true;
        return GetWebRequestPath(name);
    }

    /// <summary>The package address of a module, as a URL the engine's web request reads.</summary>
    public string GetWebRequestPath(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var path = AssetsFileSystem.GetStreamingAssetsPath(HotfixFolder + "/" + name, name.EndsWith(".dll", StringComparison.Ordinal) ? ModuleExtension : null);
        return path.Contains("://", StringComparison.Ordinal) ? path : "file://" + path;
    }

    /// <summary>
    /// Records a module's bytes: the restart flag when they differ from those loaded earlier in this process,
    /// otherwise (deciphered when protected) into the current load. False when the bytes were not stored.
    /// </summary>
    public bool AddAssetData(string name, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(bytes);
        var md5 = GameCoreUtils.ComputeHash(bytes, false);
        if (s_OldDllMD5.TryGetValue(name, out var old) && old != md5)
        {
            dllChanged = true;
            return false;
        }
        var data = bytes;
        if (GameCoreData.SafeDLL.ContainsKey(name))
        {
            try
            {
                data = GameCoreUtils.Decrypt(bytes);
            }
            catch (CryptographicException e)
            {
                // Nothing is recorded: a later, repaired copy of the module must still be accepted.
                EngineLog.LogError("The module " + name + " cannot be deciphered: " + e.Message);
                return false;
            }
        }
        // No other MD5 is on record (checked above), so this one is stored as it is.
        s_OldDllMD5[name] = md5;
        s_assetDatas[name] = data;
        return true;
    }

    /// <summary>Records the MD5 of the bytes as read; false (record unchanged) when another MD5 is on record.</summary>
    public static bool RecordBytesMD5(string name, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(name);
        var md5 = GameCoreUtils.ComputeHash(bytes, false);
        if (s_OldDllMD5.TryGetValue(name, out var old) && old != md5)
            return false;
        s_OldDllMD5[name] = md5;
        return true;
    }

    /// <summary>One module of the batch is settled; the batch ends when none is left.</summary>
    public void CheckDownloadComplete(Action callback)
    {
        MetaDllCount--;
        if (MetaDllCount <= 0 && m_Batch is { Ended: false } batch && ReferenceEquals(batch.Done, callback))
            Finish(batch);
    }

    /// <summary>The stored bytes of a module of the current load, or none (an error) when it is not stored.</summary>
    public static byte[]? GetAssetData(string name)
    {
        if (s_assetDatas.TryGetValue(name, out var bytes))
            return bytes;
        EngineLog.LogError("The module " + name + " is not loaded.");
        return null;
    }

    /// <summary>After the first batch: loads the main module's code (once per process) and reads its metadata list.</summary>
    public void LoadMainModule()
    {
        if (dllChanged)
        {
            ShowRebootApp();
            return;
        }
        MainNotificationCenter.RaiseInitProgress(10, LoadingDataLabel);
        if (GameAss is null)
        {
            var bytes = GetAssetData(MainModuleName);
            if (bytes is null)
            {
                ShowLoadFailed();
                return;
            }
            try
            {
                GameAss = ModuleLoader(bytes);
            }
            catch (Exception e) when (e is BadImageFormatException or FileLoadException or IOException)
            {
                EngineLog.LogError("The module " + MainModuleName + " cannot be loaded: " + e.Message);
                ShowLoadFailed();
                return;
            }
        }
        AOTMetaAssemblyNames = ReadMetaAssemblyNames(GameAss);
        DownLoadAssets(AOTMetaAssemblyNames, LoadAOTMeta);
    }

    public void LoadAOTMeta()
    {
        if (dllChanged)
        {
            ShowRebootApp();
            return;
        }
        StartRoutine(LoadAOTMetaDll(LoadHotfixGlobalScene));
    }

    /// <summary>Registers the metadata modules not yet registered in this process, yielding a frame per ~2 MiB.</summary>
    public IEnumerator LoadAOTMetaDll(Action callback)
    {
        var loaded = 0;
        foreach (var name in AOTMetaAssemblyNames)
        {
            if (s_LoadedAOTDic.Contains(name))
                continue;
            var bytes = GetAssetData(name);
            if (bytes is null)
            {
                ShowLoadFailed();
                yield break;
            }
            var code = MetadataRegistrar(name, bytes);
            if (code != 0)
            {
                EngineLog.LogError("Registering the metadata of " + name + " failed with code " + code + ".");
                ShowLoadFailed();
                yield break;
            }
            s_LoadedAOTDic.Add(name);
            loaded += bytes.Length;
            if (loaded > MetadataBytesPerFrame)
            {
                loaded = 0;
                yield return null;
            }
        }
        MainNotificationCenter.RaiseInitProgress(20, LoadingDataLabel);
        MemoryLog.Log("4.3 加载hotfix元数据 ");
        callback();
    }

    /// <summary>Drops the module bytes and loads the scene "Global" once no account switch is in progress.</summary>
    public void LoadHotfixGlobalScene()
    {
        s_assetDatas.Clear();
        loadGlobaltime = TimerLogger.GetCurrentTime();
        StartRoutine(WaitLoadHotfixGlobalScene());
    }

    public IEnumerator WaitLoadHotfixGlobalScene()
    {
        while (IsSwitchingAccounts())
            yield return null;
        if (IsNeedReloadBySwitchAccounts())
            yield break;
        if (!m_SceneListener)
        {
            SceneLoader.SceneLoaded += GlobalSceneLoaded;
            m_SceneListener = true;
        }
        SceneLoadOperation load;
        try
        {
            load = GlobalSceneRequest(GlobalSceneName);
        }
        catch (InvalidOperationException e)
        {
            EngineLog.LogError("The scene " + GlobalSceneName + " cannot be loaded: " + e.Message);
            Unsubscribe();
            ShowLoadFailed();
            yield break;
        }
        LoginLoadingUI.PreLoadHotfixScene();
        yield return load;
        // A scene that never loads raises no scene-loaded notification: say so instead of waiting for ever.
        if (!load.Succeeded && m_SceneListener)
        {
            EngineLog.LogError("The scene " + GlobalSceneName + " did not load.");
            Unsubscribe();
            ShowLoadFailed();
        }
    }

    public void GlobalSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (scene.Name != GlobalSceneName)
            return;
        Unsubscribe();
        ExitGameUI.Destroy();
        TimerLogger.Log("Load Global Scene: ", false, loadGlobaltime);
        m_CompleteAction?.Invoke();
    }

    /// <summary>The restart dialog: a module changed under the running process.</summary>
    public void ShowRebootApp() =>
        DialogOpener(TipsLabel, NeedRestartLabel, [DetermineLabel], [GameMainUtils.RestartApp]);

    protected override void OnDestroy()
    {
        m_Batch?.Cancel();
        Unsubscribe();
    }

    /// <summary>Forgets every process-wide record (tests only).</summary>
    internal static void ResetForTests()
    {
        GameAss = null;
        s_OldDllMD5.Clear();
        s_assetDatas.Clear();
        s_LoadedAOTDic.Clear();
        ModuleLoader = static bytes => TypeLookup.LoadModule(bytes);
        MetadataRegistrar = static (_, _) => 0;
        DialogOpener = OpenSimpleDialog;
        IsSwitchingAccounts = static () => LoginManager.Instance?.IsSwitchingAccounts ?? false;
        IsNeedReloadBySwitchAccounts = static () => LoginManager.Instance?.IsNeedReloadBySwitchAccounts ?? false;
        GlobalSceneRequest = static name => ABMgrHandle.LoadSceneAsync(name, LoadSceneMode.Single);
        Reloader = static () => GameMainEntry.Reload();
    }

    internal static IReadOnlyDictionary<string, string> RecordedMD5 => s_OldDllMD5;

    internal static IReadOnlyDictionary<string, byte[]> AssetDatas => s_assetDatas;

    internal static IReadOnlyCollection<string> LoadedAOT => s_LoadedAOTDic;

    private IEnumerator LoadFromPackage(Batch batch, string name, string path)
    {
        byte[]? bytes = null;
        byte[]? signature = null;
        using (var request = WebRequest.Get(path))
        {
            yield return request.Send();
            if (request.Result == WebRequestResult.Success)
                bytes = request.Data;
            else
                EngineLog.LogError("load dll error: " + path + " (" + request.Error + ")");
        }
        if (bytes is not null && !string.IsNullOrEmpty(GameCoreData.ModuleSigningPublicKey))
        {
            using var request = WebRequest.Get(path + ModuleIntegrity.SignatureExtension);
            yield return request.Send();
            if (request.Result == WebRequestResult.Success)
                signature = request.Data;
        }
        if (batch.Ended)
            yield break;
        if (bytes is null)
        {
            batch.Failed.Add(name);
            CheckDownloadComplete(batch.Done);
            yield break;
        }
        Accept(batch, name, bytes, signature, downloaded: false);
        if (dllChanged)
        {
            Finish(batch);
            yield break;
        }
        CheckDownloadComplete(batch.Done);
    }

    // Downloaded code runs only when it is the code the update verified, and, with a signing key, signed at a version
    // no older than the one installed before. A refused installed module gives way to the copy accepted last.
    private void Accept(Batch batch, string name, byte[] bytes, byte[]? signature, bool downloaded)
    {
        var refusal = Check(name, bytes, signature, downloaded, out var version, out var damaged);
        if (refusal is null)
        {
            Store(batch, name, bytes, signature, version);
            return;
        }
        EngineLog.LogError("The module " + name + " is refused: " + refusal + ".");
        if (!downloaded)
        {
            // The package's copy cannot be repaired.
            batch.Refused.Add(name);
            return;
        }
        // A copy that differs from what the update verified goes, so the update fetches it again. A copy that is
        // what the update verified but fails its signature or version stays: fetching the same bytes again would
        // only be refused again, so the update leaves it alone until the servers publish another; the revision
        // no longer counts as verified, so a server that goes back to an older one is followed.
        if (damaged)
            ModuleIntegrity.Discard(HotfixFolder + "/" + name + ModuleExtension, AssetsFileSystem.GetWritePath(HotfixFolder + "/" + name, false, ModuleExtension)!);
        else if (m_InstalledManifest is not null)
            ModuleIntegrity.Disown(HotfixFolder + "/" + name + ModuleExtension);
        if (!StartOnKeptCopy(batch, name))
            batch.Refused.Add(name);
    }

    /// <summary>
    /// Why the module may not run, or none when it may; <paramref name="damaged"/> when an installed copy differs
    /// from the one the installed resource manifest records.
    /// </summary>
    private string? Check(string name, byte[] bytes, byte[]? signature, bool againstManifest, out int version, out bool damaged)
    {
        version = 0;
        damaged = false;
        if (againstManifest)
        {
            if (!m_InstalledManifestRead)
            {
                m_InstalledManifest = ModuleIntegrity.LoadInstalledManifest();
                m_InstalledManifestRead = true;
            }
            if (!ModuleIntegrity.MatchesManifest(m_InstalledManifest, HotfixFolder + "/" + name + ModuleExtension, bytes, out var reason))
            {
                // Without a readable manifest nothing says the copy is wrong: the update installs the manifest again.
                damaged = m_InstalledManifest is not null;
                return reason;
            }
        }
        var publicKey = GameCoreData.ModuleSigningPublicKey;
        if (string.IsNullOrEmpty(publicKey))
            return null;
        if (!ModuleIntegrity.VerifySignature(bytes, signature, publicKey, out version))
            return signature is null ? "it has no signature" : "its signature does not verify";
        var minimum = ModuleIntegrity.MinimumVersion(name);
        return version < minimum ? "its version " + version + " is older than the installed version " + minimum : null;
    }

    /// <summary>Starts on the copy of the module accepted last, checked again; false when there is none that passes.</summary>
    private bool StartOnKeptCopy(Batch batch, string name)
    {
        if (!ModuleIntegrity.TryLoadKept(name, out var bytes, out var signature))
            return false;
        if (Check(name, bytes, signature, againstManifest: false, out var version, out _) is { } reason)
        {
            EngineLog.LogError("The copy of the module " + name + " accepted last is refused too: " + reason + ".");
            return false;
        }
        EngineLog.LogError("The module " + name + " starts on the copy accepted last" + (version > 0 ? ", version " + version : string.Empty) + ".");
        Store(batch, name, bytes, signature, version);
        return true;
    }

    private void Store(Batch batch, string name, byte[] bytes, byte[]? signature, int version)
    {
        if (!AddAssetData(name, bytes))
        {
            if (!dllChanged)
                batch.Failed.Add(name);
            return;
        }
        if (version > 0)
            ModuleIntegrity.RecordInstalledVersion(name, version);
        ModuleIntegrity.KeepAccepted(name, bytes, signature);
    }

    private void Finish(Batch batch)
    {
        if (batch.Ended)
            return;
        batch.Ended = true;
        if (dllChanged)
        {
            batch.Done();
            return;
        }
        if (batch.Refused.Count > 0)
        {
            ShowRefused();
            return;
        }
        if (batch.Failed.Count > 0)
        {
            ShowLoadFailed();
            return;
        }
        batch.Done();
    }

    /// <summary>A module is missing or unusable: try the module load again, or reload the start-up.</summary>
    private void ShowLoadFailed() =>
        DialogOpener(TipsLabel, LoadFailedLabel, [RetryLabel, ReloadLabel], [Retry, Reloader]);

    /// <summary>A module failed its checks: its code never runs; the start-up is reloaded so the update can repair it.</summary>
    private void ShowRefused() =>
        DialogOpener(TipsLabel, VerifyFailedLabel, [DetermineLabel], [Reloader]);

    private void Retry()
    {
        if (m_CompleteAction is { } done && this.IsAlive())
            StartLoadHotfix(done);
    }

    private void Unsubscribe()
    {
        if (!m_SceneListener)
            return;
        SceneLoader.SceneLoaded -= GlobalSceneLoaded;
        m_SceneListener = false;
    }

    private static List<string> ReadMetaAssemblyNames(Assembly module)
    {
        object? value = null;
        try
        {
            value = module.GetType(AOTAssembliesTypeName, false)
                ?.GetProperty(AOTNamesPropertyName, BindingFlags.Public | BindingFlags.Static)
                ?.GetValue(null);
        }
        catch (TargetInvocationException e)
        {
            EngineLog.LogError(AOTAssembliesTypeName + "." + AOTNamesPropertyName + " failed: " + (e.InnerException ?? e).Message);
        }
        return value is IEnumerable<string> names ? names.Where(n => !string.IsNullOrEmpty(n)).ToList() : new List<string>();
    }

    private static void OpenSimpleDialog(string title, string message, string[] buttons, Action?[] callbacks)
    {
        var dialog = SimpleDialog.OpenLocalized(title, message, buttons);
        if (dialog is null)
        {
            EngineLog.LogError("The dialog \"" + message + "\" cannot be shown.");
            return;
        }
        dialog.SetButtonCallbacks(callbacks);
    }

    private sealed class Batch(Action done)
    {
        public Action Done { get; } = done;
        public List<string> Failed { get; } = new();
        public List<string> Refused { get; } = new();
        public bool Ended { get; set; }

        public void Cancel() => Ended = true;
    }
}
