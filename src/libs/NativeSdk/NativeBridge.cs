namespace NativeSdk;

/// <summary>
/// The process-wide entry of the Android bridge. The binding answers every call; until one is set, the desktop
/// stand-in with its default scenario (a guest login) is used, so a plain desktop run can log in.
/// </summary>
public static class NativeBridge
{
    /// <summary>The engine's player activity class; its static field "currentActivity" is the running activity.</summary>
    public const string PlayerActivityClass = "com.quillmoor.engine.PlayerActivity";

    private static readonly object s_lock = new();
    private static INativeBinding? s_binding;

    public static INativeBinding Binding
    {
        get
        {
            if (s_binding is null)
            {
                lock (s_lock)
                    s_binding ??= new DesktopBinding(SdkScenario.Default);
            }
            return s_binding;
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            lock (s_lock)
                s_binding = value;
        }
    }

    public static JavaObject? CurrentActivity => Binding.CurrentActivity;

    public static void RunOnUiThread(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        Binding.RunOnUiThread(action);
    }
}
