namespace com.quillmoor.clientsdk;

/// <summary>The "method" of SDK events.</summary>
public static class MethodConst
{
    public const string QMAccount_Init = "QMAccount.Init";
    public const string QMAccount_Login = "QMAccount.Login";
    public const string QMAccount_LoginOut = "QMAccount.LoginOut";
    public const string QMAccount_BindAccount = "QMAccount.BindAccount";
    public const string QMAccount_BindOrLogin = "QMAccount.BindOrLogin";
    public const string QMAccount_GetBindInfo = "QMAccount.GetBindInfo";
    public const string QMAccount_BindOrLoginWithAgainConfirm = "QMAccount.BindOrLoginWithAgainConfirm";
    public const string QMAccount_SwitchPGSAccount = "QMAccount.SwitchPGSAccount";
    public const string QMAccount_CloseUserCenter = "QMAccount.CloseUserCenter";
    public const string QMAccount_FB_Share = "FB.Share";
    public const string QMAccount_HelpShift = "HelpShift";
    public const string QMAdvertisingCommon = "QMAdvertisingCommon";
    public const string OnReceiveNotificationMessage = "OnReceiveNotificationMessage";
    public const string OnPushNotificationClickBack = "OnPushNotificationClickBack";
    public const string OnSdkPushRegisterReadyMessage = "OnSdkPushRegisterReadyMessage";

    /// <summary>Results of the system share sheet and the iOS share. Receivers drop events without a method, so
    /// these carry one of their own.</summary>
    public const string Share_Result = "Share.Result";
}
