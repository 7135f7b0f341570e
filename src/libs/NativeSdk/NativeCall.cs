namespace NativeSdk;

/// <summary>One call that reached the desktop stand-in: class, method and the arguments as given.</summary>
public sealed record NativeCall(string ClassName, string Method, IReadOnlyList<object?> Args)
{
    public override string ToString() =>
        $"{ClassName}.{Method}({string.Join(", ", Args.Select(a => a switch { null => "null", string s => '"' + s + '"', _ => a.ToString() }))})";
}
