namespace NativeSdk;

public enum AdResult
{
    Loaded,
    Failed,
}

public sealed class AdScenario
{
    public AdResult Result { get; set; } = AdResult.Loaded;

    /// <summary>Error code of a failed load (3334 and 100 make the bridge re-install modules).</summary>
    public long ErrorCode { get; set; } = 3;

    public string Extra { get; set; } = "no fill";

    public bool ModuleInstalled { get; set; } = true;

    /// <summary>A shown ad grants its reward.</summary>
    public bool Rewarded { get; set; } = true;

    /// <summary>Revenue of one shown ad, in US dollars, for the income notice.</summary>
    public double RevenueUsd { get; set; } = 0.0125;
}
