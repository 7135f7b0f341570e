/*
 * Declares the two rating actions a platform supplies to QMAppRate.
 */
namespace quillmoor.Abstract;

public abstract class BaseAppRateWrapper
{
    public abstract void GotoAppStore();

    public abstract void InAppReview();
}
