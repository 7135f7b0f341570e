namespace Render.Tests;

/// <summary>A skipped, not failed, GPU theory where no offscreen OpenGL 4.5 context can be made.</summary>
public sealed class GpuTheoryAttribute : TheoryAttribute
{
    public GpuTheoryAttribute()
    {
        if (GpuFactAttribute.Missing.Value is { } reason)
            Skip = $"No offscreen OpenGL 4.5 here: {reason}";
    }
}
