/*
 * Starts the store page or the in-app review through static methods of one Java class, without
 * registering any callback.
 */
using NativeSdk;
using quillmoor.Abstract;

namespace quillmoor.Android;

public sealed class AndroidAppRateWrapper : BaseAppRateWrapper
{
    private readonly JavaClass _class = new(AndroidClasses.AppRateWrapper);

    public override void GotoAppStore() => _class.CallStatic("gotoAppStore");

    public override void InAppReview() => _class.CallStatic("inAppReview");
}
