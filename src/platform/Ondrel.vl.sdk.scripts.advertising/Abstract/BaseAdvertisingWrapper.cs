/*
 * Sets the contract through which QMAdvertising reaches the platform's ad module: register a
 * receiver, then load, show and query ads by type, duty and ad unit id.
 */
namespace quillmoor.Abstract;

public abstract class BaseAdvertisingWrapper
{
    public abstract void SetDelegate(QMAdvertising.IQMAdvertisingCallback d);
    /// <summary>
    /// Takes no duty, since the method itself stands for reward ads.
    /// </summary>
    public abstract void LoadRewardAd(QMAdvertising.QMAdvertisingType type, string adunitId);
    public abstract void LoadAd(QMAdvertising.QMAdvertisingType type, QMAdvertising.QMAdvertisingDuty duty, string adunitId);
    public abstract void ShowAd(QMAdvertising.QMAdvertisingType type, QMAdvertising.QMAdvertisingDuty duty, string adunitId);
    public abstract bool HasAdLoaded(QMAdvertising.QMAdvertisingType type, QMAdvertising.QMAdvertisingDuty duty, string adunitId);
    public abstract bool IsModuleInstalled(QMAdvertising.QMAdvertisingType type);
    public abstract void Install();
}
