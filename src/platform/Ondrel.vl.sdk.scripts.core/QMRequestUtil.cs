using Engine;

namespace quillmoor;

/// <summary>The SDK's web-request component; the native side on this platform makes no requests through it.</summary>
public sealed class QMRequestUtil : Behaviour
{
}
