namespace NativeSdk;

/// <summary>A native object handed out by the binding (an activity, a utility instance). Identity is by reference.</summary>
public class JavaObject
{
    public JavaObject(string className)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        ClassName = className;
    }

    public string ClassName { get; }

    public void Call(string method, params object?[] args) =>
        NativeBridge.Binding.Call(this, method, args ?? [null]);

    public T? Call<T>(string method, params object?[] args) =>
        JavaValues.To<T>(NativeBridge.Binding.Call(this, method, args ?? [null]), ClassName, method);

    public override string ToString() => ClassName;
}
