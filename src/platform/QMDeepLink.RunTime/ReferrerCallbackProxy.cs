using NativeSdk;

namespace com.quillmoor.deeplink;

/// <summary>The linking utility's callback: called on an Android thread, handled on the main thread.</summary>
internal sealed class ReferrerCallbackProxy : JavaProxy
{
    private readonly ReferrerDeepLink _owner;

    public ReferrerCallbackProxy(ReferrerDeepLink owner) : base(AndroidClasses.ReferrerCallback)
    {
        _owner = owner;
    }

    public void onCallBack(string json_str) => _owner.Deliver(json_str);
}
