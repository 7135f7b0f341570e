/*
 * Lets several parts of the program listen to account-removal events through the single receiver
 * slot of the SDK. The first read of Instance creates the object and registers it with the SDK, so
 * nothing arrives before that read. Handlers are then added to its list, and each SDK callback
 * passes its arguments unchanged to Each, which calls the handlers one after another.
 */
using quillmoor;

namespace Client;

/// <summary>
/// The SDK takes one account-removal receiver; this one fans every callback out to the registered handlers in
/// registration order. A handler's error ends the fan-out and reaches the SDK's dispatch.
/// </summary>
public sealed class QMAccountRemovalMessager : QMRemoveAccount.IDelegate
{
    private static QMAccountRemovalMessager? instance;

    private readonly List<QMRemoveAccount.IDelegate> m_IDelegates = [];

    private QMAccountRemovalMessager()
    {
    }

    public static QMAccountRemovalMessager Instance
    {
        get
        {
            if (instance is null)
            {
                // Stored before it is handed to the SDK, so a read of Instance during the
                // registration gets this object rather than creating a second one.
                instance = new QMAccountRemovalMessager();
                QMRemoveAccount.Instance.SetRemoveAccountDelegate(instance);
            }
            return instance;
        }
    }

    /// <summary>
    /// A live view of the list, not a snapshot: later additions and removals show through it.
    /// </summary>
    public IReadOnlyList<QMRemoveAccount.IDelegate> Handlers => m_IDelegates;

    /// <summary>
    /// Adding a handler twice keeps its first position and a single entry, so it gets each event
    /// once and one RemoveHandler call is enough to drop it.
    /// </summary>
    public void AddHandler(QMRemoveAccount.IDelegate handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        if (!m_IDelegates.Contains(handler))
            m_IDelegates.Add(handler);
    }

    /// <summary>
    /// Removing an unknown handler does nothing. One removed during a fan-out still receives the
    /// event in progress: with A and B registered, if A removes B while called, B is called this
    /// time but not for the next event.
    /// </summary>
    public void RemoveHandler(QMRemoveAccount.IDelegate handler) => m_IDelegates.Remove(handler);

    public void OnRequestAccountRemovalStatusCallback(string vyid, QMAccountRemoveGeneralStatus accountRemoveGeneralStatus, int accountRemoveStatus, QMError? error) =>
        Each(d => d.OnRequestAccountRemovalStatusCallback(vyid, accountRemoveGeneralStatus, accountRemoveStatus, error));

    public void OnRevokeAccountRemovalCallback(string vyid, QMAccountRemoveGeneralStatus accountRemoveGeneralStatus, int accountRemoveStatus, QMError? error) =>
        Each(d => d.OnRevokeAccountRemovalCallback(vyid, accountRemoveGeneralStatus, accountRemoveStatus, error));

    /// <summary>
    /// Handlers receive the same list object, so a change made by one is seen by those called after
    /// it.
    /// </summary>
    public void OnRequestValidSocialListCallback(List<QMAccountType> typeList, QMError? error) =>
        Each(d => d.OnRequestValidSocialListCallback(typeList, error));

    public void OnVerifyUserIdentityCallback(QMBaseRemovalAccountInfo? info, QMError? error) =>
        Each(d => d.OnVerifyUserIdentityCallback(info, error));

    public void OnRemoveAccountCallback(string vyid, QMAccountRemoveGeneralStatus accountRemoveGeneralStatus, int accountRemoveStatus, QMError? error) =>
        Each(d => d.OnRemoveAccountCallback(vyid, accountRemoveGeneralStatus, accountRemoveStatus, error));

    public void OnClickUserCenterDeleteAction() => Each(d => d.OnClickUserCenterDeleteAction());

    public void OnUserAccountDeleteProcessUICallback(QMError? error, string vyid) => Each(d => d.OnUserAccountDeleteProcessUICallback(error, vyid));

    public void OnCloseUserCenterDeleteAccountUsingGameUI() => Each(d => d.OnCloseUserCenterDeleteAccountUsingGameUI());

    // A copy, so a handler that unregisters itself while called does not skip the next one.
    private void Each(Action<QMRemoveAccount.IDelegate> call)
    {
        // A handler added during the loop gets its first call with the next event; with no
        // handlers registered, the event is dropped.
        foreach (var handler in m_IDelegates.ToArray())
            call(handler);
    }

    /// <summary>Forgets the messenger (tests).</summary>
    internal static void ResetForTests() => instance = null;
}
