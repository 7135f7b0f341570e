namespace Quillmoor.Rendering;

/// <summary>Switches and cost settings of the post-processing chain for a renderer.</summary>
public sealed class PostProcessQuality
{
    private static PostProcessQuality? g_defaultQuality;

    public bool PostProcessEnabled = true;
    public bool HBAOEnabled = true;
    public int DownSample = 1;
    public int RayMarchingDirectionCount = 3;
    public int RayMarchingStepCount = 2;
    public bool BloomEnabled = true;

    /// <summary>The quality used where a renderer names none.</summary>
    public static PostProcessQuality DefaultQuality => g_defaultQuality ??= new PostProcessQuality();

    /// <summary>The quality a renderer's authored field names, or the default.</summary>
    public static PostProcessQuality Of(object? authored) => authored as PostProcessQuality ?? DefaultQuality;

    internal static void ResetDefault() => g_defaultQuality = null;
}
