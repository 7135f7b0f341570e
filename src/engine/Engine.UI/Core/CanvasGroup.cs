namespace Engine.UI;

/// <summary>Fades, and takes input away from, everything below its object at once.</summary>
public sealed class CanvasGroup : Behaviour
{
    [SerializeField]
    private float _alpha = 1f;

    public float Alpha
    {
        get => _alpha;
        set
        {
            var v = Math.Clamp(value, 0f, 1f);
            if (v == _alpha)
                return;
            _alpha = v;
            CanvasTracker.MarkDirty(Transform);
        }
    }

    /// <summary>When off, the selectables below do not react.</summary>
    public bool Interactable = true;

    /// <summary>When off, the graphics below are not hit by pointer raycasts.</summary>
    public bool BlocksRaycasts = true;

    /// <summary>Ignore the groups above this one.</summary>
    public bool IgnoreParentGroups;

    protected override void OnEnable() => CanvasTracker.MarkDirty(Transform);

    protected override void OnDisable() => CanvasTracker.MarkDirty(Transform);

    /// <summary>Whether the groups above <paramref name="t"/> let it be used (and hit).</summary>
    internal static (float Alpha, bool Interactable, bool BlocksRaycasts) Resolve(Transform t)
    {
        var alpha = 1f;
        var interactable = true;
        var blocks = true;
        for (var p = t; p is not null; p = p.Parent)
        {
            var g = p.SceneObject.GetComponent<CanvasGroup>();
            if (g is null || !g.IsActiveAndEnabled)
                continue;
            alpha *= g._alpha;
            interactable &= g.Interactable;
            blocks &= g.BlocksRaycasts;
            if (g.IgnoreParentGroups)
                break;
        }
        return (alpha, interactable, blocks);
    }
}
