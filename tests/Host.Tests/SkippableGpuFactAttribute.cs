using Engine.Host;

namespace Host.Tests;

/// <summary>A fact that is skipped, not failed, where no offscreen GL 4.5 context can be made (no EGL or Mesa).</summary>
public sealed class SkippableGpuFactAttribute : FactAttribute
{
    private static readonly Lazy<string?> s_missing = new(() => GlContext.TryProbeOffscreen(out var reason) ? null : reason);

    public SkippableGpuFactAttribute()
    {
        if (s_missing.Value is { } reason)
            Skip = $"No offscreen OpenGL 4.5 here: {reason}";
    }
}
