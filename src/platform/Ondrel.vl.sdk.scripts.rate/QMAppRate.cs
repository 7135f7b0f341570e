/*
 * Forwards the two rating actions from a shared singleton to a lazily created platform wrapper.
 * Neither action returns a result, and no delegate is stored here, so a caller does not learn from
 * this class whether the user rated.
 */
using quillmoor.Abstract;
using quillmoor.Android;

namespace quillmoor;

/// <summary>App rating: the store page or the in-app review.</summary>
public sealed class QMAppRate
{
    /// <summary>Callbacks of the SDK's own rating dialog; the game does not use that dialog.</summary>
    public interface IDelegate
    {
        void OnAppRateClickFeedback(string msg);
        void OnAppRateClickRate(string msg);
        void OnAppRateClickClose(string msg);
    }

    private static readonly object s_lock = new();
    private static QMAppRate? s_instance;
    private static BaseAppRateWrapper? s_wrapper;

    private QMAppRate()
    {
    }

    public static QMAppRate Instance
    {
        get
        {
            if (s_instance is null)
            {
                // The repeated test inside the lock prevents a second instance when two threads
                // make the first access together.
                lock (s_lock)
                    s_instance ??= new QMAppRate();
            }
            return s_instance;
        }
    }

    /// <summary>
    /// Created at the first rating action, so the Java class object does not exist before then.
    /// </summary>
    private static BaseAppRateWrapper Wrapper
    {
        get
        {
            if (s_wrapper is null)
            {
                lock (s_lock)
                    s_wrapper ??= new AndroidAppRateWrapper();
            }
            return s_wrapper;
        }
    }

    public void gotoAppStore() => Wrapper.GotoAppStore();

    public void inAppReviewStore() => Wrapper.InAppReview();

    /// <summary>
    /// Drops both statics under the same lock that guards their creation.
    /// </summary>
    internal static void ResetForTests()
    {
        lock (s_lock)
        {
            s_instance = null;
            s_wrapper = null;
        }
    }
}
