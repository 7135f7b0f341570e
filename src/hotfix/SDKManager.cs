using Engine;

namespace Client;

/// <summary>The module's handler of the client SDK's event texts, fetched by the launcher by name.</summary>
public static class SDKManager
{
    public static int EventCount { get; private set; }

    public static Action<string> GetOnSdkCallBackDelegate() => OnSdkCallBack;

    private static void OnSdkCallBack(string json)
    {
        EventCount++;
        EngineLog.Log("Hotfix: SDK event " + EventCount + " (" + (json?.Length ?? 0) + " characters).");
    }
}
