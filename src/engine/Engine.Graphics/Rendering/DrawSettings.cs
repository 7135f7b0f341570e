namespace Engine.Graphics;

/// <summary>
/// Which passes to draw and in which order: each object is drawn once per listed tag that one of its passes has,
/// in list order. An override material replaces the object's (its pass <see cref="OverridePassIndex"/> is used).
/// </summary>
public sealed class DrawSettings
{
    private readonly List<ShaderTagId> _tags = new();

    public DrawSettings(ShaderTagId tag, SortingCriteria sorting)
    {
        _tags.Add(tag);
        Sorting = sorting;
    }

    public DrawSettings(IEnumerable<ShaderTagId> tags, SortingCriteria sorting)
    {
        _tags.AddRange(tags);
        Sorting = sorting;
    }

    public IReadOnlyList<ShaderTagId> Tags => _tags;

    public SortingCriteria Sorting { get; set; }

    public PerObjectData PerObjectData { get; set; }

    public Material? OverrideMaterial { get; set; }

    public int OverridePassIndex { get; set; }

    /// <summary>Replaces every pass's fixed-function state.</summary>
    public RenderState? StateOverride { get; set; }

    public void SetTag(int index, ShaderTagId tag)
    {
        if (index < 0 || index > _tags.Count)
            throw new ArgumentOutOfRangeException(nameof(index), $"Tags are set in order; the next index is {_tags.Count}.");
        if (index == _tags.Count)
            _tags.Add(tag);
        else
            _tags[index] = tag;
    }
}
