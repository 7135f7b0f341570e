/*
 * Carries tracking calls over to static methods of a Java class.
 */
using NativeSdk;
using quillmoor.Abstract;

namespace quillmoor.Android;

public sealed class AndroidAdjustWrapper : BaseAdjustWrapper
{
    private readonly JavaClass _class = new(AndroidClasses.AdjustWrapper);

    public override void TrackEvent(string eventToken) => _class.CallStatic("adjustTrackEvent", eventToken);

    /// <summary>
    /// A null from Java becomes an empty string, so callers need no null test.
    /// </summary>
    public override string GetAdid() => _class.CallStatic<string>("getAdjustId") ?? string.Empty;

    public override string GetCampaign() => _class.CallStatic<string>("getCampaign") ?? string.Empty;
}
