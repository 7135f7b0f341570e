/*
 * Checks the static Screen and DeviceInfo values on a headless host, where no graphics device
 * exists. One test follows a resolution change through the size, orientation, safe area and change
 * events; the other confirms that bad values throw and leave the size alone. The fixture must be
 * built first, because attaching its host is what gives Screen its size.
 */
using Engine;
using Engine.Host;

namespace Host.Tests;

[Collection(HostCollection.Name)]
public sealed class ScreenTests
{
    [Fact]
    public void Headless_screen_takes_the_host_size_and_follows_set_resolution()
    {
        using var f = new HostFixture(HostMode.Headless, 300, 200);
        Assert.Equal((300, 200, ScreenOrientation.LandscapeLeft), (Screen.Width, Screen.Height, Screen.Orientation));
        Assert.Equal(new ScreenRect(0, 0, 300, 200), Screen.SafeArea);
        Assert.Equal(GraphicsDeviceType.Null, DeviceInfo.GraphicsDeviceType);
        Assert.True(DeviceInfo.SystemMemorySize > 0);

        var changes = new List<string>();
        Screen.SizeChanged += () => changes.Add($"size {Screen.Width}x{Screen.Height}");
        Screen.OrientationChanged += o => changes.Add($"orientation {o}");
        Screen.SetResolution(100, 300, fullScreen: false);
        // Repeating the same size must raise no events. The list therefore holds one size entry,
        // then one orientation entry, because 100x300 is taller than it is wide.
        Screen.SetResolution(100, 300, fullScreen: false);
        Assert.Equal(["size 100x300", "orientation Portrait"], changes);
        Assert.Equal(new ScreenRect(0, 0, 100, 300), Screen.SafeArea);

        // A request is kept, but a desktop screen does not turn.
        Screen.Orientation = ScreenOrientation.LandscapeRight;
        Assert.Equal((ScreenOrientation.LandscapeRight, ScreenOrientation.Portrait), (Screen.RequestedOrientation, Screen.Orientation));
        Screen.SleepTimeout = SleepTimeout.NeverSleep;
        Assert.Equal(-1, Screen.SleepTimeout);
    }

    [Fact]
    public void Out_of_range_screen_settings_are_refused()
    {
        using var f = new HostFixture(HostMode.Headless);
        Assert.Throws<ArgumentOutOfRangeException>(() => Screen.SetResolution(0, 100, false));
        Assert.Throws<ArgumentOutOfRangeException>(() => Screen.SetResolution(100, -5, false));
        Assert.Throws<ArgumentOutOfRangeException>(() => Screen.Orientation = ScreenOrientation.Unknown);
        Assert.Throws<ArgumentOutOfRangeException>(() => Screen.Orientation = (ScreenOrientation)6);
        Assert.Throws<ArgumentOutOfRangeException>(() => Screen.SleepTimeout = -3);
        // None of the refused calls may have taken partial effect, so the fixture's default size
        // still stands.
        Assert.Equal((320, 200), (Screen.Width, Screen.Height));
    }
}
