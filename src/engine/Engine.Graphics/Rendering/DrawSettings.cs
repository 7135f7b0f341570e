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

    public SortingCriteria Sorting
    {
        get => _sorting;
        set
        {
            _sorting = value;
            Version++;
        }
    }

    private SortingCriteria _sorting;

    public PerObjectData PerObjectData { get; set; }

    public Material? OverrideMaterial
    {
        get => _overrideMaterial;
        set
        {
            _overrideMaterial = value;
            Version++;
        }
    }

    private Material? _overrideMaterial;

    public int OverridePassIndex
    {
        get => _overridePassIndex;
        set
        {
            _overridePassIndex = value;
            Version++;
        }
    }

    private int _overridePassIndex;

    /// <summary>Changes with every setting that decides what a draw list holds (not the state override).</summary>
    internal int Version { get; private set; }

    /// <summary>Replaces every pass's fixed-function state.</summary>
    public RenderState? StateOverride { get; set; }

    public void SetTag(int index, ShaderTagId tag)
    {
        if (index < 0 || index > _tags.Count)
            throw new ArgumentOutOfRangeException(nameof(index), $"Tags are set in order; the next index is {_tags.Count}.");
        Version++;
        if (index == _tags.Count)
            _tags.Add(tag);
        else
            _tags[index] = tag;
    }
}
