/*
 * Declares the Facebook operations a platform supplies; QMFacebook checks arguments before
 * forwarding them here.
 */
namespace quillmoor.Abstract;

public abstract class BaseFacebookWrapper
{
    public abstract void SetDelegate(QMFacebook.IDelegate d);

    public abstract void ShareLink(string url);
}
