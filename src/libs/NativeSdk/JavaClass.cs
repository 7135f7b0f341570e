namespace NativeSdk;

/// <summary>A native class reached by its full name; every call goes to the binding in force at call time.</summary>
public sealed class JavaClass
{
    public JavaClass(string className)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        ClassName = className;
    }

    public string ClassName { get; }

    public void CallStatic(string method, params object?[] args) =>
        NativeBridge.Binding.CallStatic(ClassName, method, args ?? [null]);

    public T? CallStatic<T>(string method, params object?[] args) =>
        JavaValues.To<T>(NativeBridge.Binding.CallStatic(ClassName, method, args ?? [null]), ClassName, method);

    public T? GetStatic<T>(string field) =>
        JavaValues.To<T>(NativeBridge.Binding.GetStatic(ClassName, field), ClassName, field);

    public override string ToString() => ClassName;
}
