using com.quillmoor.clientsdk;
using Engine;
using NativeSdk;
using quillmoor;

namespace App;

/// <summary>
/// The SDK demo scene: starts the client SDK and logs in the way the launcher does (the cached account when there
/// is one, else a login with Play Games preferred), prints every SDK event with its secrets masked, and quits once
/// the login has answered. The native side is the desktop stand-in: its default scenario logs a guest in;
/// `--sdk-scenario FILE` picks another.
/// </summary>
public sealed class SdkLoginDemo : Behaviour
{
    public const string SceneName = "SdkDemo";

    private const float GiveUpSeconds = 30f;

    private float _started;
    private bool _done;

    public static void Build(Scene scene)
    {
        var args = Application.CommandLineArgs;
        var at = args.ToList().IndexOf("--sdk-scenario");
        if (at >= 0 && at + 1 < args.Count)
        {
            try
            {
                NativeBridge.Binding = new DesktopBinding(SdkScenario.Load(args[at + 1]));
            }
            catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
            {
                EngineLog.LogError("SDK demo: " + e.Message);
                Application.Quit();
                return;
            }
        }
        new SceneObject("SdkLoginDemo").AddComponent<SdkLoginDemo>();
    }

    protected override void Start()
    {
        _started = Time.UnscaledTime;
        QMSDKManager.Instance.InitSdk(OnSdkEvent, true);
    }

    protected override void Update()
    {
        if (!_done && Time.UnscaledTime - _started > GiveUpSeconds)
            Finish("no login answer within 30 seconds", failed: true);
    }

    private void OnSdkEvent(string json)
    {
        EngineLog.Log("SDK event: " + SecretMask.Json(json));
        if (SdkJson.ParseObject(json) is not { } e)
            return;
        var code = SdkJson.GetInt(e, "code", -1);
        switch (SdkJson.GetString(e, "method"))
        {
            case MethodConst.QMAccount_Init when code == 0:
                if (QMSdkAccount.Instance.IsUserLoggedIn())
                    QMSDKManager.Instance.Login(com.quillmoor.clientsdk.QMAccountType.QMAccountCache);
                else
                    QMSDKManager.Instance.LoginWithPGSPrior();
                break;
            case MethodConst.QMAccount_Init:
                Finish($"the SDK did not start (code {code})", failed: true);
                break;
            case MethodConst.QMAccount_Login when code == 0:
                var who = SdkJson.GetInt(e, "login_type", -1) == 0 ? "a guest" : "an account";
                Finish($"logged in as {who} (vyid {SdkJson.GetString(e, "vyid")})", failed: false);
                break;
            case MethodConst.QMAccount_Login:
                Finish($"the login failed (code {code}, error {SdkJson.GetString(e, "errorCode")})", failed: true);
                break;
        }
    }

    private void Finish(string what, bool failed)
    {
        _done = true;
        if (failed)
            EngineLog.LogError("SDK demo: " + what);
        else
            EngineLog.Log("SDK demo: " + what);
        Application.Quit();
    }
}
