/*
 * Forwards each core SDK operation to a static method of one Java class. Calls go out directly,
 * while SDK events come back through the callback proxy registered in SetDelegate, which is given
 * QMSdk.DispatchCallback as its target.
 */
using NativeSdk;
using quillmoor.Abstract;

namespace quillmoor.Android;

public sealed class AndroidSdkWrapper : BaseSdkWrapper
{
    private readonly JavaClass _class = new(AndroidClasses.SdkWrapper);

    /// <summary>
    /// The argument d is not handed to Java: the static dispatcher reads the delegate stored in
    /// QMSdk, so QMSdk has to store it before calling this.
    /// </summary>
    public override void SetDelegate(QMSdk.IDelegate d) =>
        _class.CallStatic("setDelegate", new QMSdkCallbackProxy("QMSdkAndroid", QMSdk.DispatchCallback));

    public override void Install() => _class.CallStatic("install", string.Empty);

    public override bool IsSdkInstalled() => _class.CallStatic<bool>("isSdkInstalled");

    public override void SetGameLanguage(QMLanguage language) => _class.CallStatic("setGameLanguage", (int)language);

    public override void StartGameServer() => _class.CallStatic("startGameServer");

    public override void EndGameServer() => _class.CallStatic("endGameServer");

    public override void LogUserInfoUpdate(string serverId, string userId, string userName, string userLevel, string userVipLevel, bool isPaidUser) =>
        _class.CallStatic("logUserInfoUpdate", serverId, userId, userName, userLevel, userVipLevel, isPaidUser);

    public override void TrackEvent(string eventName, string paramsJson) => _class.CallStatic("trackEvent", eventName, paramsJson);
}
