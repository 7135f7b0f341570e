namespace NativeSdk;

public sealed class AttributionScenario
{
    public string Adid { get; set; } = "desktop-adid";

    /// <summary>The install campaign; empty: organic.</summary>
    public string Campaign { get; set; } = "";

    /// <summary>The campaign reads empty for this many polls before it becomes known.</summary>
    public int CampaignAfterPolls { get; set; }

    public string DistinctId { get; set; } = "desktop-distinct-id";
}
