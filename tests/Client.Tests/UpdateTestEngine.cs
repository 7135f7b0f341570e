using System.Reflection;
using Engine;
using PlexwireHelper;
using Quillmoor.AppUpdaterLib.Runtime.Managers;
using Quillmoor.Core.MessengerSystem;
using Quillmoor.Framework.Network;

namespace Client.Tests;

/// <summary>
/// An engine loop on a test clock for the update wiring: its own folders and network module, the toolkit's,
/// updater's and launcher's statics reset on both ends, and the dialog, quit and reload hooks recorded.
/// </summary>
public sealed class UpdateTestEngine : ClientTestEngine
{
    public UpdateTestEngine()
        : base("client-update-tests", ResetStatics)
    {
        // The framework log goes to the shared provider, which takes over the engine log as well.
        UpdateLogProvider.Clear();
        UpdateLogProvider.Install();
        Network = new NetworkManager();
        Network.Init();
        PlexwireClient.Instance.Network = Network;
        UpdateDialogs.Open = (title, message, buttons) =>
        {
            var dialog = new SceneObject("Dialog " + Dialogs.Count).AddComponent<SimpleDialog>();
            Dialogs.Add((title, message, buttons, dialog));
            return dialog;
        };
        UpdateDialogs.Quit = () => Quits++;
        UpdateDialogs.Reload = () => Reloads++;
        LoginManager.QuitHook = () => Quits++;
        TGAUserInitMainUtil.TrackOverride = (name, _) => Funnel.Add(name);
    }

    public NetworkManager Network { get; }

    public List<(string Title, string Message, string[] Buttons, SimpleDialog Dialog)> Dialogs { get; } = new();

    public List<string> Funnel { get; } = new();

    public int Quits { get; private set; }

    public int Reloads { get; private set; }

    public void Frame(double seconds = 0.016)
    {
        Step(seconds);
        Network.Update((float)seconds, (float)seconds);
    }

    public static void ResetStatics()
    {
        typeof(AppUpdaterManager).Assembly.GetType("Quillmoor.AppUpdaterLib.Runtime.UpdaterStatics")!
            .GetMethod("ResetForTests", BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic)!.Invoke(null, null);
        CallInternal(PlexwireUtil.Instance, "ResetForTests");
        CallInternal(PlexwireClient.Instance, "ResetForTests");
        Messenger.Cleanup();
        GameConstants.ResetForTests();
        MainNotificationCenter.ClearForTests();
        AppNetworkMetaConf.ResetForTests();
        SHPAppUpdaterManager.ResetForTests();
        LoginManager.instance = null;
        LoginManager.QuitHook = Application.Quit;
        GameServerManager.ResetForTests();
        UpdateDialogs.ResetForTests();
        TGAUserInitMainUtil.TrackOverride = null;
    }

    // The toolkit's test resets are internal to it.
    private static void CallInternal(object target, string method) =>
        target.GetType().GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public)?.Invoke(target, null);

    protected override void Dispose(bool disposing)
    {
        if (disposing)
            Network.Shutdown();
        base.Dispose(disposing);
    }
}
