using Engine.Host;

namespace UI.Tests;

/// <summary>A fact that is skipped, not failed, where no offscreen OpenGL 4.5 context can be made (no EGL or Mesa).</summary>
public sealed class GpuFactAttribute : FactAttribute
{
    private static readonly Lazy<string?> s_missing = new(() => GlContext.TryProbeOffscreen(out var reason) ? null : reason);

    public GpuFactAttribute()
    {
        if (s_missing.Value is { } reason)
            Skip = $"No offscreen OpenGL 4.5 here: {reason}";
    }
}
