namespace EndToEnd.Tests;

/// <summary>A theory that is skipped, not failed, where the app can't draw offscreen (no EGL or Mesa).</summary>
public sealed class GpuTheoryAttribute : TheoryAttribute
{
    public GpuTheoryAttribute()
    {
        if (GpuFactAttribute.Missing.Value is { } reason)
            Skip = $"No offscreen OpenGL here: {reason}";
    }
}
