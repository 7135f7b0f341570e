using Engine;

namespace quillmoor;

/// <summary>The SDK's per-frame pump: runs the native callbacks queued for the main thread.</summary>
public sealed class QMSdkMono : Behaviour
{
    protected override void Update() => QMSdkUtils.ExcuitMainThreadCallback();
}
