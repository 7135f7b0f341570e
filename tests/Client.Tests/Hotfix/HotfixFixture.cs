using System.Reflection;
using System.Security.Cryptography;
using Client;
using Engine;
using Quillmoor.AppUpdaterLib.Runtime;

namespace Client.Tests.Hotfix;

/// <summary>
/// An engine loop on a test clock with its own writable and package folders, a persistent "AppStart" carrying the
/// loader, and the loader's outside calls recorded: modules loaded, dialogs opened, the scene "Global" requested.
/// </summary>
public sealed class HotfixFixture : ClientTestEngine
{
    private int _completedMark;
    private int _dialogsMark;

    public HotfixFixture()
        : base("hotfix-tests", ResetStatics)
    {
        GameCoreUtils.InitGameData(Settings());
        SceneLoader.RegisterBuiltIn(GameHotfixLoadManager.GlobalSceneName, _ => { });
        InstallHooks();
        NewManager();
    }

    private void InstallHooks()
    {
        GameHotfixLoadManager.ModuleLoader = bytes =>
        {
            LoadedModules.Add(bytes);
            return typeof(HotfixFixture).Assembly;
        };
        GameHotfixLoadManager.DialogOpener = (title, message, buttons, callbacks) => Dialogs.Add(new Dialog(title, message, buttons, callbacks));
        GameHotfixLoadManager.Reloader = () => Reloads++;
        GameHotfixLoadManager.GlobalSceneRequest = name =>
        {
            GlobalRequests++;
            return SceneLoader.LoadSceneAsync(GlobalSceneMissing ? "NoSuchGlobal" : name, LoadSceneMode.Single);
        };
    }

    /// <summary>The next start of the app on the same folders: the loader's process-wide records are gone.</summary>
    public void NewProcess()
    {
        GameHotfixLoadManager.ResetForTests();
        InstallHooks();
        NewManager();
    }

    public GameHotfixLoadManager Manager { get; private set; } = null!;
    public List<byte[]> LoadedModules { get; } = new();
    public List<Dialog> Dialogs { get; } = new();
    public int Reloads { get; private set; }
    public int GlobalRequests { get; private set; }

    /// <summary>The asset-bundle manager has no scene "Global".</summary>
    public bool GlobalSceneMissing { get; set; }
    public int Completed { get; private set; }

    public string WritableRoot => Path.Combine(DataPath, "assets");

    public static string ModuleFile => GameHotfixLoadManager.HotfixFolder + "/" + GameHotfixLoadManager.MainModuleName + GameHotfixLoadManager.ModuleExtension;

    public static GameCoreSettings Settings(string fragment0 = "Frag001", string publicKey = "") => new()
    {
        Fragments = [fragment0, "Frag0002", "Frag03", "Frag00004"],
        GameData = ["D0", "x", "D2", "x", "D4", "x", "D6xxxxx"],
        ModuleSigningPublicKey = publicKey,
    };

    /// <summary>A fresh "AppStart" with a loader, as after a reload (the old one is destroyed).</summary>
    public GameHotfixLoadManager NewManager()
    {
        if (Manager is not null && Manager.IsAlive())
            EngineObject.DestroyImmediate(Manager.SceneObject);
        var root = new SceneObject("AppStart");
        root.MarkPersistent();
        Manager = root.AddComponent<GameHotfixLoadManager>();
        return Manager;
    }

    public void Start()
    {
        Mark();
        Manager.StartLoadHotfix(() => Completed++);
    }

    /// <summary>What <see cref="RunUntilSettled"/> waits to change from: the counts as they are now.</summary>
    public void Mark()
    {
        _completedMark = Completed;
        _dialogsMark = Dialogs.Count;
    }

    public void WritePackage(string name, byte[] bytes) => Write(Path.Combine(PackageRoot, name), bytes);

    public void WriteWritable(string name, byte[] bytes) => Write(Path.Combine(WritableRoot, name), bytes);

    /// <summary>The installed resource manifest, as the update leaves it, listing the files with their MD5.</summary>
    public void WriteInstalledManifest(params (string Name, byte[] Bytes)[] files)
    {
        var entries = files.Select(f => $"\"{f.Name}\":\"resource/{f.Name}#{f.Bytes.Length}#{GameCoreUtils.ComputeHash(f.Bytes, false)}\"");
        Write(Path.Combine(WritableRoot, AssetsFileSystem.OndrelResManifestName), System.Text.Encoding.UTF8.GetBytes("{" + string.Join(",", entries) + "}"));
    }

    /// <summary>Steps frames until the loader has finished or opened a dialog; package reads run on workers.</summary>
    public bool RunUntilSettled(double wallSeconds = 10)
    {
        bool Settled() => Completed > _completedMark || Dialogs.Count > _dialogsMark;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < wallSeconds)
        {
            if (Settled())
                return true;
            Frame();
            Thread.Sleep(1);
        }
        return Settled();
    }

    public void Frame() => Step(1.0 / 60);

    public static (string PublicPem, string PrivatePem) NewSigningKey()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        return (key.ExportSubjectPublicKeyInfoPem(), key.ExportPkcs8PrivateKeyPem());
    }

    private static void ResetStatics()
    {
        GameHotfixLoadManager.ResetForTests();
        GameCoreUtils.ResetForTests();
        GameMainUtils.RelaunchOverride = null;
        GameAOTAssemblies.AOTMetaAssemblyNames.Clear();
        typeof(AssetsFileSystem).GetMethod("ResetForTests", BindingFlags.NonPublic | BindingFlags.Static)?.Invoke(null, null);
        typeof(Quillmoor.AppUpdaterLib.Runtime.Managers.AppVersionManager).GetMethod("ResetForTests", BindingFlags.NonPublic | BindingFlags.Static)?.Invoke(null, null);
    }

    private static void Write(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    public sealed record Dialog(string Title, string Message, string[] Buttons, Action?[] Callbacks);
}
