/*
 * Lists the core SDK operations a platform has to supply, so that QMSdk can forward its calls
 * through this type and name the concrete platform class in a single place.
 */
namespace quillmoor.Abstract;

public abstract class BaseSdkWrapper
{
    public abstract void SetDelegate(QMSdk.IDelegate d);

    public abstract void Install();

    public abstract bool IsSdkInstalled();

    public abstract void SetGameLanguage(QMLanguage language);

    public abstract void StartGameServer();

    public abstract void EndGameServer();

    public abstract void LogUserInfoUpdate(string serverId, string userId, string userName, string userLevel, string userVipLevel, bool isPaidUser);

    public abstract void TrackEvent(string eventName, string paramsJson);
}
