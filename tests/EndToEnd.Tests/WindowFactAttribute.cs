namespace EndToEnd.Tests;

/// <summary>A fact that is skipped, not failed, without Xvfb or xdotool (test.sh installs both) or without OpenGL.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (VirtualDisplay.Xvfb is null || VirtualDisplay.Xdotool is null)
            Skip = "Xvfb or xdotool is not installed: there is no window to drive.";
        else if (GpuFactAttribute.Missing.Value is { } reason)
            Skip = $"No OpenGL here: {reason}";
    }
}
