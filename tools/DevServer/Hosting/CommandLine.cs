/*
 * Turns an argument list into a lookup of switches and reads them back as text, numbers or bytes.
 * Parse is the way in: it checks names against the caller's two sets and fails on the first
 * argument it can't place. Values stay raw text until a typed reader asks, so a bad number or hex
 * string surfaces at that read, not during parsing. Both stages report bad input as
 * FormatException.
 */
using System.Globalization;

namespace DevServer.Hosting;

/// <summary>"--name value" and "--flag" switches; unknown or malformed switches are reported, not guessed at.</summary>
public sealed class CommandLine
{
    /// <summary>
    /// Keyed by the name without its dashes, case-sensitive; a flag is stored with a null value.
    /// </summary>
    private readonly Dictionary<string, string?> m_values = new(StringComparer.Ordinal);

    private CommandLine()
    {
    }

    public static CommandLine Parse(IReadOnlyList<string> args, IReadOnlySet<string> flags, IReadOnlySet<string> valued)
    {
        var line = new CommandLine();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            if (!arg.StartsWith("--", StringComparison.Ordinal))
            {
                throw new FormatException("Unexpected argument \"" + arg + "\".");
            }

            string name = arg[2..];
            // Flags are tested first, so a name in both sets takes no value. A repeated switch
            // overwrites the earlier one.
            if (flags.Contains(name))
            {
                line.m_values[name] = null;
            }
            else if (valued.Contains(name))
            {
                if (i + 1 >= args.Count)
                {
                    throw new FormatException("The switch --" + name + " needs a value.");
                }

                // Advancing i consumes the value, so it is never read as a switch, even if it
                // starts with "--".
                line.m_values[name] = args[++i];
            }
            else
            {
                var nearest = Quillmoor.Tools.ToolCommandLine.Nearest(arg, flags.Concat(valued).Select(n => "--" + n));
                throw new FormatException("Unknown switch --" + name + (nearest is null ? "." : "; did you mean " + nearest + "?"));
            }
        }

        return line;
    }

    public bool Has(string name) => m_values.ContainsKey(name);

    /// <summary>
    /// Null for an absent switch and for a flag alike; Has tells them apart.
    /// </summary>
    public string? Text(string name) => m_values.TryGetValue(name, out string? value) ? value : null;

    /// <summary>
    /// The bounds are inclusive, and the fallback is returned without being checked against them.
    /// </summary>
    public int Int(string name, int fallback, int min, int max)
    {
        string? text = Text(name);
        if (text is null)
        {
            return fallback;
        }

        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value) || value < min || value > max)
        {
            throw new FormatException("--" + name + " takes a whole number from " + min + " to " + max + ", not \"" + text + "\".");
        }

        return value;
    }

    public double Double(string name, double fallback, double min, double max)
    {
        string? text = Text(name);
        if (text is null)
        {
            return fallback;
        }

        // Invariant culture with no thousands separators: "1.5" reads the same on every machine
        // and "1,5" is refused, not read as 15.
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double value) || value < min || value > max)
        {
            throw new FormatException("--" + name + " takes a number from " + min.ToString(CultureInfo.InvariantCulture) + " to " + max.ToString(CultureInfo.InvariantCulture) + ", not \"" + text + "\".");
        }

        return value;
    }

    /// <summary>
    /// Null when the switch is absent; with no lengths given, any byte count passes.
    /// </summary>
    public byte[]? Hex(string name, params int[] lengths)
    {
        string? text = Text(name);
        if (text is null)
        {
            return null;
        }

        byte[] bytes;
        try
        {
            bytes = Convert.FromHexString(text);
        }
        catch (FormatException)
        {
            // Rethrown so that the message names the switch.
            throw new FormatException("--" + name + " takes hexadecimal bytes.");
        }

        if (lengths.Length > 0 && !lengths.Contains(bytes.Length))
        {
            throw new FormatException("--" + name + " takes " + string.Join(" or ", lengths) + " bytes, not " + bytes.Length + ".");
        }

        return bytes;
    }
}
