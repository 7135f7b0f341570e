namespace quillmoor.Abstract;

public abstract class BaseSdkUtilsWrapper
{
    public abstract void SetDelegate(QMSdkUtils.IUtilDelegate d);

    public abstract void RequestIDFATrackingAuthorization();
}
