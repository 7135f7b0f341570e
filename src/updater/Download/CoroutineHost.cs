using Engine;

/// <summary>A component that keeps its object across scene loads once enabled; scene data places it.</summary>
#pragma warning disable CA1050
public sealed class CoroutineHost : Behaviour
#pragma warning restore CA1050
{
    protected override void OnEnable() => SceneObject.MarkPersistent();
}
