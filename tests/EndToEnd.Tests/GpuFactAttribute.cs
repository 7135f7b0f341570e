using Engine.Host;

namespace EndToEnd.Tests;

/// <summary>A fact that is skipped, not failed, where the app can't draw offscreen (no EGL or Mesa).</summary>
public sealed class GpuFactAttribute : FactAttribute
{
    internal static readonly Lazy<string?> Missing = new(() => GlContext.TryProbeOffscreen(out var reason) ? null : reason);

    public GpuFactAttribute()
    {
        if (Missing.Value is { } reason)
            Skip = $"No offscreen OpenGL here: {reason}";
    }
}
