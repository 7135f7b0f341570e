namespace Bonsai;

/// <summary>
/// Where a tree takes the length of its ticks. A tree with a clock reads <see cref="DeltaTime"/> at the start of
/// every <see cref="BehaviourTree.Update"/>; several trees may share one clock.
/// </summary>
public interface ITreeClock
{
    /// <summary>Seconds of tree time that the current tick lasts.</summary>
    float DeltaTime { get; }
}
