/// <summary>
/// Signature of a delayed call; Invoker passes the entry's Arg, which may be null.
/// </summary>
public delegate void InvokerFunc(object? arg);
