using System.Text.Json.Nodes;

namespace NativeSdk;

public sealed class DeepLinkScenario
{
    /// <summary>The direct link's answer (referrer-detail fields); none: no direct link (a not-supported answer).</summary>
    public JsonObject? Direct { get; set; }

    /// <summary>The install referrer's answer; none: the referrer service is unavailable.</summary>
    public JsonObject? Deferred { get; set; }
}
