/*
 * Turns ad requests into static calls on a Java class. Types and duties are first reduced to the
 * numbers the Java side takes, and messages return through an AdvertisingCallbackProxy, which
 * queues them for QMAdvertising on the main thread.
 */
using NativeSdk;
using quillmoor.Abstract;

namespace quillmoor.Android;

public sealed class AndroidAdvertisingWrapper : BaseAdvertisingWrapper
{
    private readonly JavaClass _class = new(AndroidClasses.AdvertisingWrapper);

    // The Android module knows AdMob, TopOn and MAX by number and takes anything else as Huawei; duties other than
    // interstitial and app-open are reward ads.
    private static int Type(QMAdvertising.QMAdvertisingType type) => (int)type is >= 2 and <= 4 ? (int)type : 0;

    /// <summary>
    /// InterstitialAd (1) and OpenAd (2) pass unchanged; another value, such as a cast 5, becomes
    /// 0.
    /// </summary>
    private static int Duty(QMAdvertising.QMAdvertisingDuty duty) => (int)duty is 1 or 2 ? (int)duty : 0;

    /// <summary>
    /// The argument d is not handed over: the proxy calls QMAdvertising.Instance, which uses the
    /// receiver it has stored.
    /// </summary>
    public override void SetDelegate(QMAdvertising.IQMAdvertisingCallback d) => _class.CallStatic("setDelegate", new AdvertisingCallbackProxy());

    public override void LoadRewardAd(QMAdvertising.QMAdvertisingType type, string adunitId) =>
        _class.CallStatic("loadRewardAd", Type(type), adunitId);

    public override void LoadAd(QMAdvertising.QMAdvertisingType type, QMAdvertising.QMAdvertisingDuty duty, string adunitId) =>
        _class.CallStatic("loadAd", Type(type), Duty(duty), adunitId);

    public override void ShowAd(QMAdvertising.QMAdvertisingType type, QMAdvertising.QMAdvertisingDuty duty, string adunitId) =>
        _class.CallStatic("showAd", Type(type), Duty(duty), adunitId);

    /// <summary>
    /// Reduces type and duty just as LoadAd does, so a query names the same ad as the load before
    /// it.
    /// </summary>
    public override bool HasAdLoaded(QMAdvertising.QMAdvertisingType type, QMAdvertising.QMAdvertisingDuty duty, string adunitId) =>
        _class.CallStatic<bool>("isAdLoaded", Type(type), Duty(duty), adunitId);

    public override bool IsModuleInstalled(QMAdvertising.QMAdvertisingType type) => _class.CallStatic<bool>("isModuleInstalled", Type(type));

    public override void Install() => _class.CallStatic("install");
}
