namespace quillmoor.Abstract;

public abstract class BaseSdkUtilsWrapper
{
    public abstract void SetDelegate(QMSdkUtils.IUtilDelegate d);

    public abstract void RequestIDFATrackingAuthorization();

    /// <summary>Asks the native side to rate the device; it answers through the utilities delegate.</summary>
    public abstract void QueryDeviceLevel();
}
