/*
 * Checks that secrets are masked before they are logged or printed, and that account removal
 * answers reach the removal delegate. The masking tests run real login callbacks through an
 * SdkWorld and search the recorded log, then try the mask alone on sample texts. The removal test
 * registers a recording delegate, sends a request and settles the world, since the answer is
 * delivered on a frame.
 */
using com.quillmoor.clientsdk;
using NativeSdk;
using quillmoor;

namespace Platform.Tests;

[Collection(PlatformCollection.Name)]
public sealed class SecretsAndRemovalTests
{
    [Fact]
    public void Session_keys_and_tokens_never_reach_the_log()
    {
        // Each secret contains the word SECRET, so one search of the log covers them all,
        // including the key injected further down.
        using var w = new SdkWorld(SdkScenario.Parse("""
            {"login":{"result":"bound","sessionKey":"sk-SECRET-1","snsAccessToken":"tok-SECRET-2"},"pushToken":"push-SECRET-3"}
            """));
        w.Init();
        w.Manager.Login(com.quillmoor.clientsdk.QMAccountType.QMAccountTypeFacebook);
        w.Settle();
        // Here the session is a JSON string inside the JSON, a form in which a mask that looked
        // only at object fields would miss the key.
        w.Native!.SendCallback(AndroidClasses.AccountWrapper,
            """{"callback_function_name":"OnBindOrLoginSuccess","isbind":false,"session":"{\"account_type\":\"fb\",\"vyid\":\"1\",\"session_key\":\"sk-SECRET-4\",\"expire_on\":1}"}""");
        w.Settle();

        // The game must still receive the real key, so masking applies to the log and not to the
        // event. The next two checks show that the callbacks were logged in masked form; otherwise
        // an empty log would pass.
        Assert.Contains(w.Events, e => e.Contains("sk-SECRET-1", StringComparison.Ordinal));
        Assert.True(w.Log.Has("\"session_key\":\"***\""));
        Assert.True(w.Log.Has("onCommonResult:"));
        Assert.DoesNotContain(w.Log.Lines, l => l.Message.Contains("SECRET", StringComparison.Ordinal));
        Assert.DoesNotContain("sk-SECRET", QMAccount.Instance.GetSession()!.ToString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// Secret fields are replaced at any depth, inside lists and inside embedded JSON strings,
    /// which are escaped again afterwards. Text that is not JSON is replaced by its length, 17
    /// characters here, and JSON without secret fields comes back unchanged.
    /// </summary>
    [Theory]
    [InlineData("""{"a":{"token":"t","list":[{"password":"p"}]},"session":"{\"session_key\":\"k\"}"}""",
        """{"a":{"token":"***","list":[{"password":"***"}]},"session":"{\"session_key\":\"***\"}"}""")]
    [InlineData("plain secret text", "(17 characters, not JSON)")]
    [InlineData("""{"vyid":"1","count":2}""", """{"vyid":"1","count":2}""")]
    public void The_mask_covers_nested_and_embedded_secrets(string text, string masked) =>
        Assert.Equal(masked, SecretMask.Json(text));

    /// <summary>
    /// The status text selects the general status while the detail number passes through unchanged.
    /// Error code 0 arrives as a null error, and 2700 as a QMError holding that code.
    /// </summary>
    [Theory]
    [InlineData("removed", 7, 0, QMAccountRemoveGeneralStatus.QMAccountRemoved, false)]
    [InlineData("normal", 0, 0, QMAccountRemoveGeneralStatus.QMAccountNormal, false)]
    [InlineData("removing", 3, 2700, QMAccountRemoveGeneralStatus.QMAccountRemoving, true)]
    public void The_account_removal_status_is_reported_to_its_delegate(string status, int detail, int errorCode, QMAccountRemoveGeneralStatus general, bool hasError)
    {
        using var w = new SdkWorld(SdkScenario.Parse($$$"""{"accountRemoval":{"status":"{{{status}}}","removeStatus":{{{detail}}},"errorCode":{{{errorCode}}},"extra":"x"}}"""));
        w.Init();
        var removal = new RemovalProbe();
        QMRemoveAccount.Instance.SetRemoveAccountDelegate(removal);
        QMRemoveAccount.Instance.RequestAccountRemovalStatus();
        // The answer is queued for the main thread, so the delegate has heard nothing until Settle
        // runs a frame.
        Assert.Empty(removal.Calls);
        w.Settle();
        var (vyid, g, s, error) = Assert.Single(removal.Calls);
        Assert.Equal("10000001", vyid);
        Assert.Equal(general, g);
        Assert.Equal(detail, s);
        Assert.Equal(hasError, error is not null);
        if (hasError)
            Assert.Equal(2700, error!.GetErrorCode());
    }

    /// <summary>
    /// Records only the status callback; the remaining interface methods are empty, so calls to
    /// them leave no trace in Calls.
    /// </summary>
    private sealed class RemovalProbe : QMRemoveAccount.IDelegate
    {
        public List<(string, QMAccountRemoveGeneralStatus, int, QMError?)> Calls { get; } = new();

        public void OnRequestAccountRemovalStatusCallback(string vyid, QMAccountRemoveGeneralStatus accountRemoveGeneralStatus, int accountRemoveStatus, QMError? error) =>
            Calls.Add((vyid, accountRemoveGeneralStatus, accountRemoveStatus, error));

        public void OnRevokeAccountRemovalCallback(string vyid, QMAccountRemoveGeneralStatus accountRemoveGeneralStatus, int accountRemoveStatus, QMError? error)
        {
        }

        public void OnRequestValidSocialListCallback(List<global::quillmoor.QMAccountType> typeList, QMError? error)
        {
        }

        public void OnVerifyUserIdentityCallback(QMBaseRemovalAccountInfo? info, QMError? error)
        {
        }

        public void OnRemoveAccountCallback(string vyid, QMAccountRemoveGeneralStatus accountRemoveGeneralStatus, int accountRemoveStatus, QMError? error)
        {
        }

        public void OnClickUserCenterDeleteAction()
        {
        }

        public void OnUserAccountDeleteProcessUICallback(QMError? error, string vyid)
        {
        }

        public void OnCloseUserCenterDeleteAccountUsingGameUI()
        {
        }
    }
}
