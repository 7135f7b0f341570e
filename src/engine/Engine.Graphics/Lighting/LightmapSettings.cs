namespace Engine;

/// <summary>
/// The scene's lightmaps: a renderer's <see cref="Renderer.LightmapIndex"/> selects an entry and its
/// <see cref="Renderer.LightmapScaleOffset"/> the area in it. The list is replaced whole.
/// </summary>
public static class LightmapSettings
{
    private static LightmapData[] s_lightmaps = [];

    /// <summary>A copy of the list; setting it copies the given array (null entries count as blank).</summary>
    public static LightmapData[] Lightmaps
    {
        get => (LightmapData[])s_lightmaps.Clone();
        set
        {
            s_lightmaps = value is null ? [] : Array.ConvertAll(value, d => d ?? new LightmapData());
            // Draw lists that keep lightmapped renderers in instanced runs are built again.
            SceneChanges.Note();
        }
    }

    public static int Count => s_lightmaps.Length;

    /// <summary>The entry at <paramref name="index"/>, or none for −1 or an index past the end.</summary>
    public static LightmapData? Get(int index) => (uint)index < (uint)s_lightmaps.Length ? s_lightmaps[index] : null;

    internal static void Reset() => s_lightmaps = [];
}
