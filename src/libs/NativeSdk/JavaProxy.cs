using System.Reflection;

namespace NativeSdk;

/// <summary>
/// A managed object that implements a native callback interface. The native side calls <see cref="Invoke"/> on one
/// of its own threads, so implementations must hand their work to the main thread themselves.
/// </summary>
public abstract class JavaProxy
{
    protected JavaProxy(string interfaceName)
    {
        ArgumentException.ThrowIfNullOrEmpty(interfaceName);
        InterfaceName = interfaceName;
    }

    /// <summary>The full name of the native interface this proxy implements.</summary>
    public string InterfaceName { get; }

    /// <summary>Calls the public method of that name and parameter count.</summary>
    public virtual object? Invoke(string methodName, params object?[] args)
    {
        ArgumentException.ThrowIfNullOrEmpty(methodName);
        args ??= [null];
        var method = GetType()
            .GetMethods(BindingFlags.Instance | BindingFlags.Public)
            .FirstOrDefault(m => m.Name == methodName && m.GetParameters().Length == args.Length)
            ?? throw new MissingMethodException($"{InterfaceName} has no method {methodName} with {args.Length} argument(s).");
        try
        {
            return method.Invoke(this, args);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            throw e.InnerException;
        }
    }
}
