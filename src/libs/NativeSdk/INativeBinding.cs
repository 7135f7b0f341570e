namespace NativeSdk;

/// <summary>
/// What stands behind the Android bridge: the native side that answers static calls on classes by name, instance
/// calls on objects it handed out, static fields, the current activity and the UI thread.
/// </summary>
public interface INativeBinding
{
    /// <summary>A static method of a native class, by name, with the arguments boxed in order.</summary>
    object? CallStatic(string className, string method, object?[] args);

    /// <summary>A static field of a native class; none when the class does not publish it.</summary>
    object? GetStatic(string className, string field);

    /// <summary>A method of a native object that this binding handed out.</summary>
    object? Call(JavaObject target, string method, object?[] args);

    /// <summary>The activity the game runs in; none when there is no native side.</summary>
    JavaObject? CurrentActivity { get; }

    /// <summary>Runs an action on the native UI thread and returns at once.</summary>
    void RunOnUiThread(Action action);
}
