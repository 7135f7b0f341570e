/*
 * Gives access to the help desk through a shared singleton and a lazily created platform wrapper.
 * Opening a conversation or the FAQs is a plain forward, but the unread count is not returned by
 * the request: it arrives as an event in DispatchCallback and goes to the delegate, which
 * therefore has to be set first.
 */
using System.Text.Json.Nodes;
using quillmoor.Abstract;
using quillmoor.Android;

namespace quillmoor;

/// <summary>The native SDK's help desk: conversations, FAQs and the unread-message count.</summary>
public sealed class QMHelpshift
{
    public interface IDelegate
    {
        void vyDidReceiveUnreadMessagesCount(int count);
    }

    private static readonly object s_lock = new();
    private static QMHelpshift? s_instance;
    private static BaseHelpshiftWrapper? s_wrapper;
    private static IDelegate? s_delegate;

    private QMHelpshift()
    {
    }

    public static QMHelpshift Instance
    {
        get
        {
            if (s_instance is null)
            {
                // The test is repeated inside the lock so that simultaneous first callers share
                // one instance.
                lock (s_lock)
                    s_instance ??= new QMHelpshift();
            }
            return s_instance;
        }
    }

    private static BaseHelpshiftWrapper Wrapper
    {
        get
        {
            if (s_wrapper is null)
            {
                lock (s_lock)
                    s_wrapper ??= new AndroidHelpshiftWrapper();
            }
            return s_wrapper;
        }
    }

    public static IDelegate? Delegate => s_delegate;

    /// <summary>
    /// A null delegate is logged and the earlier one is kept.
    /// </summary>
    public void SetDelegate(IDelegate? d)
    {
        if (d is null)
        {
            QMSdkUtils.Log(QMSdkUtils.QMLogType.QMError, "qm", "sdkDelegate must not be null.");
            return;
        }
        // Set before registering, since DispatchCallback looks here for the receiver.
        s_delegate = d;
        Wrapper.SetDelegate(d);
    }

    public void ShowConversation() => Wrapper.ShowConversation();

    public void ShowFAQs() => Wrapper.ShowFAQs();

    public void RequestUnreadMessagesCount(bool isRemote)
    {
        QMSdkUtils.Log(QMSdkUtils.QMLogType.QMDebug, "qm", $" RequestUnreadMessagesCount: {isRemote}.");
        Wrapper.RequestUnreadMessagesCount(isRemote);
    }

    /// <summary>
    /// Handles one event and ignores other names. For example, {"hsMessagesCount": 3} calls the
    /// delegate with 3; with no delegate the count is dropped.
    /// </summary>
    internal static void DispatchCallback(string name, JsonObject o)
    {
        if (name == "vyDidReceiveUnreadMessagesCount")
            s_delegate?.vyDidReceiveUnreadMessagesCount(SdkJson.GetInt(o, "hsMessagesCount"));
    }

    internal static void ResetForTests()
    {
        lock (s_lock)
        {
            s_instance = null;
            s_wrapper = null;
            s_delegate = null;
        }
    }
}
