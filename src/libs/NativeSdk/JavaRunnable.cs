namespace NativeSdk;

/// <summary>An action handed to the native side as a "java.lang.Runnable".</summary>
public sealed class JavaRunnable : JavaProxy
{
    private readonly Action _action;

    public JavaRunnable(Action action) : base("java.lang.Runnable")
    {
        _action = action ?? throw new ArgumentNullException(nameof(action));
    }

    public void run() => _action();
}
