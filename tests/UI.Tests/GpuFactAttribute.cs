using Engine.Host;

namespace UI.Tests;

/// <summary>A fact that is skipped, not failed, where no offscreen OpenGL 4.5 context can be made (no EGL or Mesa).</summary>
public sealed class GpuFactAttribute : FactAttribute
{
    internal static readonly Lazy<string?> Missing = new(() => GlContext.TryProbeOffscreen(out var reason) ? null : reason);

    public GpuFactAttribute()
    {
        if (Missing.Value is { } reason)
            Skip = $"No offscreen OpenGL 4.5 here: {reason}";
    }
}
