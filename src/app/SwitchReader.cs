namespace App;

/// <summary>What the command-line parsers share: the value that follows a switch.</summary>
internal static class SwitchReader
{
    /// <summary>The argument after the switch <paramref name="name"/> at <paramref name="i"/>; <paramref name="i"/> moves onto it.</summary>
    public static string Value(IReadOnlyList<string> args, ref int i, string name)
    {
        if (i + 1 >= args.Count)
            throw new ArgumentException($"{name} needs a value.");
        return args[++i];
    }
}
