namespace NativeSdk;

/// <summary>No native side at all: every call answers nothing (false, 0, none) and no callback ever comes.</summary>
public sealed class StubBinding : INativeBinding
{
    public object? CallStatic(string className, string method, object?[] args) => null;

    public object? GetStatic(string className, string field) => null;

    public object? Call(JavaObject target, string method, object?[] args) => null;

    public JavaObject? CurrentActivity => null;

    public void RunOnUiThread(Action action)
    {
    }
}
