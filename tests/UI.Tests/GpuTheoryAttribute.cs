namespace UI.Tests;

/// <summary>A theory skipped like <see cref="GpuFactAttribute"/>.</summary>
public sealed class GpuTheoryAttribute : TheoryAttribute
{
    public GpuTheoryAttribute()
    {
        if (GpuFactAttribute.Missing.Value is { } reason)
            Skip = $"No offscreen OpenGL 4.5 here: {reason}";
    }
}
