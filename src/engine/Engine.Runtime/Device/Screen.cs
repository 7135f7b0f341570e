namespace Engine;

/// <summary>
/// The screen the game draws to, in pixels. Rectangles (<see cref="SafeArea"/>) have their origin at the lower left,
/// like mouse and touch positions. On the desktop the window is the screen; without a window (headless) the size is
/// the one set at start-up.
/// </summary>
public static class Screen
{
    public const float DefaultDpi = 96f;

    private static ScreenOrientation s_requested = ScreenOrientation.AutoRotation;
    private static int s_sleepTimeout = Engine.SleepTimeout.SystemSetting;

    internal static IScreenDriver? Driver { get; set; }

    public static int Width { get; private set; } = 1280;

    public static int Height { get; private set; } = 720;

    /// <summary>Dots per inch of the display the window is on (96 at 100 % scale).</summary>
    public static float Dpi { get; private set; } = DefaultDpi;

    /// <summary>The part of the screen not covered by notches or rounded corners; the whole screen on the desktop.</summary>
    public static ScreenRect SafeArea { get; private set; } = new(0, 0, 1280, 720);

    /// <summary>Size of the display in pixels (its current mode), whatever the window size.</summary>
    public static int DisplayWidth { get; private set; } = 1280;

    public static int DisplayHeight { get; private set; } = 720;

    public static float RefreshRate { get; private set; } = 60f;

    public static bool FullScreen { get; private set; }

    /// <summary>
    /// The current orientation when read (landscape left when the screen is at least as wide as high, else portrait);
    /// a request when set. A desktop window does not rotate, so a request is recorded and nothing moves.
    /// </summary>
    public static ScreenOrientation Orientation
    {
        get => Width >= Height ? ScreenOrientation.LandscapeLeft : ScreenOrientation.Portrait;
        set
        {
            if (value is < ScreenOrientation.Portrait or > ScreenOrientation.AutoRotation)
                throw new ArgumentOutOfRangeException(nameof(value), value, "The orientation must be Portrait (1) to AutoRotation (5).");
            s_requested = value;
        }
    }

    public static ScreenOrientation RequestedOrientation => s_requested;

    /// <summary>Seconds of inactivity before the screen sleeps, or <see cref="Engine.SleepTimeout.NeverSleep"/> or <see cref="Engine.SleepTimeout.SystemSetting"/>.</summary>
    public static int SleepTimeout
    {
        get => s_sleepTimeout;
        set
        {
            if (value < Engine.SleepTimeout.SystemSetting)
                throw new ArgumentOutOfRangeException(nameof(value), value, "The sleep timeout must be seconds, NeverSleep (-1) or SystemSetting (-2).");
            s_sleepTimeout = value;
            Driver?.SetSleepTimeout(value);
        }
    }

    /// <summary>Raised on the main thread when the size changes, after the new size is readable.</summary>
    public static event Action? SizeChanged;

    /// <summary>Raised on the main thread when the orientation read from the size changes.</summary>
    public static event Action<ScreenOrientation>? OrientationChanged;

    /// <summary>Asks for a window size in pixels (or a full-screen mode). Without a window the size just changes.</summary>
    public static void SetResolution(int width, int height, bool fullScreen)
    {
        if (width <= 0 || width > 16384)
            throw new ArgumentOutOfRangeException(nameof(width), width, "The width must be between 1 and 16384 pixels.");
        if (height <= 0 || height > 16384)
            throw new ArgumentOutOfRangeException(nameof(height), height, "The height must be between 1 and 16384 pixels.");
        if (Driver is { } driver)
            driver.SetResolution(width, height, fullScreen);
        else
        {
            FullScreen = fullScreen;
            SetSize(width, height);
        }
    }

    internal static void Reset(int width = 1280, int height = 720)
    {
        Driver = null;
        SizeChanged = null;
        OrientationChanged = null;
        s_requested = ScreenOrientation.AutoRotation;
        s_sleepTimeout = Engine.SleepTimeout.SystemSetting;
        Width = width;
        Height = height;
        Dpi = DefaultDpi;
        SafeArea = new ScreenRect(0, 0, width, height);
        DisplayWidth = width;
        DisplayHeight = height;
        RefreshRate = 60f;
        FullScreen = false;
    }

    /// <summary>A new window size; the safe area follows when it was the whole screen.</summary>
    internal static void SetSize(int width, int height)
    {
        if (width == Width && height == Height)
            return;
        var before = Orientation;
        var wholeSafe = SafeArea == new ScreenRect(0, 0, Width, Height);
        Width = width;
        Height = height;
        if (wholeSafe)
            SafeArea = new ScreenRect(0, 0, width, height);
        Raise(SizeChanged);
        var after = Orientation;
        if (after != before)
        {
            try
            {
                OrientationChanged?.Invoke(after);
            }
            catch (Exception e)
            {
                EngineLog.LogException(e);
            }
        }
    }

    internal static void SetFacts(float dpi, ScreenRect safeArea, int displayWidth, int displayHeight, float refreshRate, bool fullScreen)
    {
        Dpi = dpi > 0 ? dpi : DefaultDpi;
        SafeArea = safeArea;
        DisplayWidth = displayWidth;
        DisplayHeight = displayHeight;
        RefreshRate = refreshRate > 0 ? refreshRate : 60f;
        FullScreen = fullScreen;
    }

    private static void Raise(Action? handler)
    {
        try
        {
            handler?.Invoke();
        }
        catch (Exception e)
        {
            EngineLog.LogException(e);
        }
    }
}
