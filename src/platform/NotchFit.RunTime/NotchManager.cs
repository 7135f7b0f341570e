using Engine;
using NativeSdk;

namespace Quillmoor.NotchFit.Runtime;

/// <summary>
/// Measures the screen's cut-out from the safe area and fits every registered <see cref="NotchBase"/> to it;
/// after a rotation, and after a resize that changes the safe area, it measures again and refits them all.
/// On the desktop the window is the screen, and <see cref="NotchSimulation"/> can put a cut-out into it.
/// One hidden, persistent instance; main thread only.
/// </summary>
public sealed class NotchManager : Behaviour
{
    /// <summary>Screens longer than this ratio of their sides count as very tall (for the hot-update module).</summary>
    public const float MAX_ROTE = 2.08f;

    private static readonly object locker = new();
    private static NotchManager? s_instance;
    private static JavaObject? s_activity;
    private static bool s_activityResolved;

    public static NotchProperty notchProperty = new();
    public static bool isHaveFit;

    public bool isFit;
    public ScreenOrientation last_orientation = ScreenOrientation.AutoRotation;
    public readonly List<NotchBase> waitNotiList = new();
    public readonly List<NotchBase> NotiList = new();

    private (int Width, int Height, ScreenRect SafeArea) _measured;

    /// <summary>Raised after a refit caused by an orientation change, with the new orientation.</summary>
    public static event Action<ScreenOrientation>? OnScreenOrientationChange;

    public static NotchManager Instance
    {
        get
        {
            lock (locker)
            {
                if (!s_instance.IsAlive())
                {
                    var go = new SceneObject("NotchGo") { HideInHierarchy = true };
                    go.MarkPersistent();
                    s_instance = go.AddComponent<NotchManager>();
                }
                return s_instance;
            }
        }
    }

    public static bool IsFitOK => Instance.isFit;

    public static int NotchSize => notchProperty.GetNotchSize();

    public static void Add(NotchBase n)
    {
        if (!Application.IsPlaying)
            return;
        if (!isHaveFit)
        {
            Fit(null);
            isHaveFit = true;
        }
        Instance.add(n);
    }

    public static void Remove(NotchBase n)
    {
        if (!Application.IsPlaying)
            return;
        var m = Instance;
        if (!m.NotiList.Remove(n))
            m.waitNotiList.Remove(n);
    }

    public static void Fit(Action<NotchProperty>? action)
    {
        if (Application.IsPlaying)
            Instance.fit(action);
    }

    public static void EnableLog(bool enable) => _ = Instance;

    public static void SetScreenType(int type) => _ = Instance;

    /// <summary>The current Android activity, asked for once.</summary>
    public static JavaObject? GetPlayerActivity()
    {
        if (!s_activityResolved)
        {
            s_activity = new JavaClass(NativeBridge.PlayerActivityClass).GetStatic<JavaObject>("currentActivity");
            s_activityResolved = true;
        }
        return s_activity;
    }

    /// <summary>The longer screen side divided by the shorter one.</summary>
    public float GetRote()
    {
        var w = Math.Max(1, Screen.Width);
        var h = Math.Max(1, Screen.Height);
        return (float)Math.Max(w, h) / Math.Min(w, h);
    }

    protected override void Awake()
    {
        last_orientation = Screen.Orientation;
        NotchSimulation.ReadCommandLine(Application.CommandLineArgs);
    }

    public void fit(Action<NotchProperty>? action)
    {
        if (isFit)
        {
            notchProperty.notchPosition = (NotchPosition)((int)Screen.Orientation - 1);
            Complete(notchProperty, action);
            return;
        }
        Complete(Measure(), action);
    }

    private void Complete(NotchProperty property, Action<NotchProperty>? action)
    {
        isFit = true;
        notchProperty = property;
        action?.Invoke(property);
    }

    private NotchProperty Measure()
    {
        var p = new NotchProperty();
        // On the desktop the window is the whole screen the game has: its size stands for the display's.
        var w = Screen.Width;
        var h = Screen.Height;
        var o = Screen.Orientation;
        var safe = NotchSimulation.Apply(Screen.SafeArea, w, h, o);
        _measured = (w, h, safe);
        switch (o)
        {
            case ScreenOrientation.Portrait or ScreenOrientation.PortraitUpsideDown:
            {
                var sh = (int)safe.Height;
                // The safe area's origin is the lower left, so the inset from the top edge is what lies above it.
                var y = h - safe.YMax;
                var bottom = (h - sh) - y;
                p.notchHeight = (int)Math.Ceiling(Math.Max(y, bottom));
                p.topNotchHeight = (int)y;
                p.bottomNotchHeight = (int)bottom;
                break;
            }
            case ScreenOrientation.LandscapeLeft or ScreenOrientation.LandscapeRight:
            {
                var sw = (int)safe.Width;
                var x = safe.X;
                var right = (w - sw) - x;
                p.notchWidth = (int)Math.Ceiling(Math.Max(x, right));
                p.leftNotchWidth = (int)x;
                p.rightNotchWidth = (int)right;
                break;
            }
        }
        p.notchEnable = p.notchWidth > 0 || p.notchHeight > 0;
        p.notchPosition = (NotchPosition)((int)o - 1);
        return p;
    }

    public void add(NotchBase n)
    {
        if (isFit)
        {
            if (!NotiList.Contains(n))
                NotiList.Add(n);
            n.AdaptAnchorsValue(NotchSize, Screen.Orientation);
        }
        else if (!waitNotiList.Contains(n))
        {
            waitNotiList.Add(n);
        }
    }

    protected override void Update()
    {
        if (!isFit)
            return;
        if (waitNotiList.Count > 0)
        {
            var waiting = waitNotiList.ToArray();
            waitNotiList.Clear();
            foreach (var n in waiting)
            {
                if (n.IsAlive())
                    add(n);
            }
        }
        var o = Screen.Orientation;
        if (o != last_orientation)
        {
            last_orientation = o;
            // A rotation moves the cut-out to another edge: measure again instead of reusing the old axis's depth.
            Remeasure();
            Refit(o);
            OnScreenOrientationChange?.Invoke(o);
        }
        else if (_measured != (Screen.Width, Screen.Height, NotchSimulation.Apply(Screen.SafeArea, Screen.Width, Screen.Height, o)))
        {
            Remeasure();
            Refit(o);
        }
    }

    private void Remeasure()
    {
        isFit = false;
        fit(null);
    }

    private void Refit(ScreenOrientation o)
    {
        NotiList.RemoveAll(n => !n.IsAlive());
        var size = NotchSize;
        foreach (var n in NotiList.ToArray())
        {
            try
            {
                n.AdaptAnchorsValue(size, o);
            }
            catch (Exception e)
            {
                EngineLog.LogException(e);
            }
        }
    }

    internal static void ResetForTests()
    {
        lock (locker)
        {
            if (s_instance.IsAlive())
                DestroyImmediate(s_instance.SceneObject);
            s_instance = null;
        }
        notchProperty = new NotchProperty();
        isHaveFit = false;
        OnScreenOrientationChange = null;
        s_activity = null;
        s_activityResolved = false;
        NotchSimulation.Reset();
    }
}
