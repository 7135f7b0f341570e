namespace Engine.UI;

/// <summary>Something the event system asks what lies under a pointer.</summary>
public abstract class BaseRaycaster : Behaviour
{
    private static readonly List<BaseRaycaster> s_all = new();

    public static IReadOnlyList<BaseRaycaster> All => s_all;

    /// <summary>Adds what lies under the pointer to <paramref name="results"/>, in no particular order.</summary>
    public abstract void Raycast(PointerEventData eventData, List<RaycastResult> results);

    protected override void OnEnable()
    {
        if (!s_all.Contains(this))
            s_all.Add(this);
    }

    protected override void OnDisable() => s_all.Remove(this);

    internal static void Reset() => s_all.Clear();
}
