using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

namespace Quillmoor.Tools;

/// <summary>What a switch of a tool takes.</summary>
internal enum SwitchKind
{
    Flag,
    Text,
    Whole,
    Number,
    ExistingFile,
    ExistingFolder,
}

/// <summary>
/// One switch of a tool: its name with the dashes, what it takes and what it is for; a text switch may take only
/// the <paramref name="Choices"/> given, and a <paramref name="Required"/> one must be there.
/// </summary>
internal sealed record ToolSwitch(string Name, SwitchKind Kind, string Description, string? ValueName = null, double Min = double.MinValue, double Max = double.MaxValue,
    string[]? Choices = null, bool Required = false);

/// <summary>
/// A tool's command line on System.CommandLine: --help lists every switch with what it is for, a switch nobody knows is
/// an error with the nearest known one suggested, a bad value names its switch and a missing file is said to be
/// missing. The tool then reads the values it always read.
/// </summary>
internal sealed class ToolCommandLine
{
    private readonly string m_tool;
    private readonly Command m_command;
    private readonly Dictionary<string, Option> m_options = new(StringComparer.Ordinal);
    private ParseResult? m_result;

    /// <summary>
    /// A tool's switches; with <paramref name="command"/> they belong to that command of the tool ("ContentBuilder
    /// publish ..."), whose name then comes first on the command line.
    /// </summary>
    public ToolCommandLine(string tool, string description, IEnumerable<ToolSwitch> switches, string usage = "", string? command = null)
    {
        m_tool = command is null ? tool : tool + " " + command;
        Root = new RootCommand(command is null ? description : "");
        m_command = Root;
        if (command is not null)
        {
            m_command = new Command(command, description);
            Root.Subcommands.Add(m_command);
        }
        // A tool whose own switch is --version does without the built-in one.
        if (switches.Any(s => s.Name == "--version"))
        {
            foreach (var builtIn in Root.Options.OfType<VersionOption>().ToList())
                Root.Options.Remove(builtIn);
        }
        var described = DescriptionsIn(usage);
        foreach (var s in switches)
        {
            var usageLine = described.GetValueOrDefault(s.Name);
            var option = Build(s with
            {
                Description = s.Description.Length > 0 ? s.Description : usageLine.Description ?? "",
                ValueName = s.ValueName ?? usageLine.Value,
            });
            m_command.Options.Add(option);
            m_options[s.Name] = option;
        }
    }

    /// <summary>Whether the command line that parsed gave the switch.</summary>
    public bool Has(string name) => m_result?.GetResult(m_options[name]) is { Implicit: false };

    /// <summary>The value the command line that parsed gave a switch with a value, or null.</summary>
    public string? Value(string name) => m_result is { } r && m_options[name] is Option<string> o && r.GetResult(o) is { Implicit: false } ? r.GetValue(o) : null;

    /// <summary>
    /// The descriptions of a tool's usage text, whose switch lines read "  --name VALUE   what it does" (further
    /// lines of a description indented deeper).
    /// </summary>
    internal static Dictionary<string, (string? Description, string? Value)> DescriptionsIn(string usage)
    {
        var found = new Dictionary<string, (string? Description, string? Value)>(StringComparer.Ordinal);
        List<string>? last = null;
        foreach (var raw in usage.Split('\n'))
        {
            var line = raw.TrimEnd();
            var text = line.TrimStart();
            if (text.StartsWith("--", StringComparison.Ordinal))
            {
                // The names and their values end at a wide gap, or, where the column is full, at the first word
                // that is neither a switch nor a value's name (such as N, MS or HOST:PORT).
                var gap = text.IndexOf("  ", StringComparison.Ordinal);
                if (gap < 0)
                {
                    var all = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                    var head = 0;
                    while (head < all.Length && (all[head].StartsWith("--", StringComparison.Ordinal) || IsValueName(all[head])))
                        head++;
                    gap = head < all.Length ? text.IndexOf(" " + all[head], StringComparison.Ordinal) : -1;
                }
                if (gap < 0)
                {
                    last = null;
                    continue;
                }
                var words = text[..gap].Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(w => w.StartsWith("--", StringComparison.Ordinal) ? w.TrimEnd(',') : w).ToArray();
                var names = new List<string>();
                var description = text[gap..].Trim();
                // "--player ID --token T": each switch is followed by its own value's name.
                for (var w = 0; w < words.Length; w++)
                {
                    if (!words[w].StartsWith("--", StringComparison.Ordinal))
                        continue;
                    // A switch told again further on ("as above") keeps its first description.
                    if (found.ContainsKey(words[w]))
                        continue;
                    names.Add(words[w]);
                    found[words[w]] = (description, w + 1 < words.Length && !words[w + 1].StartsWith("--", StringComparison.Ordinal) ? words[w + 1] : null);
                }
                last = names;
            }
            else if (last is not null && text.Length > 0 && line.Length - text.Length > 4)
            {
                foreach (var n in last)
                    found[n] = (found[n].Description + " " + text, found[n].Value);
            }
            else
            {
                last = null;
            }
        }
        return found;
    }

    public RootCommand Root { get; }

    /// <summary>Null when the tool is to run; otherwise its exit code after the help (0) or the errors (2) were written.</summary>
    public int? Parse(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        var result = Root.Parse(args);
        if (result.Errors.Count == 0)
        {
            m_result = result;
            if (result.Action is null)
                return null;
            return result.Invoke(new InvocationConfiguration { Output = output, Error = error, EnableDefaultExceptionHandler = false });
        }
        foreach (var message in Errors(result, m_command.Options.SelectMany(o => o.Aliases.Prepend(o.Name))))
            error.WriteLine(m_tool + ": " + message);
        error.WriteLine(m_tool + " --help lists every switch.");
        return 2;
    }

    /// <summary>The errors of a parse, one line each; a switch nobody knows gets the nearest known one suggested.</summary>
    internal static IEnumerable<string> Errors(ParseResult result, IEnumerable<string> known)
    {
        var names = known.Where(n => n.StartsWith("--", StringComparison.Ordinal)).ToList();
        var unmatched = result.UnmatchedTokens.ToHashSet(StringComparer.Ordinal);
        string? TokenOf(ParseError e) => unmatched.FirstOrDefault(t => e.Message.Contains("'" + t + "'", StringComparison.Ordinal));
        // The errors of known switches first: a value left out leaves the next one's value stray.
        foreach (var e in result.Errors.OrderBy(e => TokenOf(e) is not null))
        {
            var token = TokenOf(e);
            if (token is null)
                yield return e.Message;
            else if (!token.StartsWith('-'))
                yield return $"unexpected argument '{token}': every value follows its switch.";
            else if (Nearest(token.Split('=', 2)[0], names) is { } nearest)
                yield return $"unknown switch '{token.Split('=', 2)[0]}'; did you mean {nearest}?";
            else
                yield return $"unknown switch '{token.Split('=', 2)[0]}'.";
        }
    }

    /// <summary>The known name a few edits from <paramref name="name"/>, or null when none is that close.</summary>
    internal static string? Nearest(string name, IEnumerable<string> known)
    {
        string? best = null;
        var distance = int.MaxValue;
        foreach (var candidate in known)
        {
            var d = Distance(name, candidate);
            if (d < distance)
                (best, distance) = (candidate, d);
        }
        // Beyond a few edits it is not a typo of that switch.
        return distance <= Math.Max(2, name.Length / 3) ? best : null;
    }

    // Edits between two names, a swap of neighbours counting as one ("--widht" is one from "--width").
    private static int Distance(string a, string b)
    {
        var d = new int[a.Length + 1, b.Length + 1];
        for (var i = 0; i <= a.Length; i++)
            d[i, 0] = i;
        for (var j = 0; j <= b.Length; j++)
            d[0, j] = j;
        for (var i = 1; i <= a.Length; i++)
        {
            for (var j = 1; j <= b.Length; j++)
            {
                var cost = a[i - 1] == b[j - 1] ? 0 : 1;
                d[i, j] = Math.Min(Math.Min(d[i - 1, j] + 1, d[i, j - 1] + 1), d[i - 1, j - 1] + cost);
                if (i > 1 && j > 1 && a[i - 1] == b[j - 2] && a[i - 2] == b[j - 1])
                    d[i, j] = Math.Min(d[i, j], d[i - 2, j - 2] + 1);
            }
        }
        return d[a.Length, b.Length];
    }

    private static bool IsValueName(string word) =>
        word.Length > 0 && char.IsAsciiLetterUpper(word[0]) && word.All(c => char.IsAsciiLetterUpper(c) || char.IsAsciiDigit(c) || c is ':' or '|' or '_' or '.');

    private static Option Build(ToolSwitch s)
    {
        if (s.Kind == SwitchKind.Flag)
            return new Option<bool>(s.Name) { Description = s.Description, Arity = ArgumentArity.Zero };
        var option = new Option<string>(s.Name)
        {
            Description = s.Description,
            HelpName = s.ValueName ?? s.Kind switch
            {
                SwitchKind.Whole or SwitchKind.Number => "N",
                SwitchKind.ExistingFile => "FILE",
                SwitchKind.ExistingFolder => "DIR",
                _ => "VALUE",
            },
            Arity = ArgumentArity.ExactlyOne,
            Required = s.Required,
        };
        option.Validators.Add(r => Check(r, s));
        return option;
    }

    private static void Check(OptionResult r, ToolSwitch s)
    {
        if (r.Tokens.Count == 0)
            return;
        var v = r.Tokens[0].Value;
        if (v.StartsWith("--", StringComparison.Ordinal))
        {
            r.AddError($"{s.Name} needs a value, and '{v}' is the next switch.");
            return;
        }
        if (s.Choices is { } choices && !choices.Contains(v, StringComparer.Ordinal))
        {
            r.AddError($"{s.Name} needs one of {string.Join(", ", choices)}, not '{v}'.");
            return;
        }
        switch (s.Kind)
        {
            case SwitchKind.Whole when !long.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) || n < s.Min || n > s.Max:
                r.AddError($"{s.Name} needs a whole number{Range(s)}, not '{v}'.");
                break;
            case SwitchKind.Number when !double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var x) || !double.IsFinite(x) || x < s.Min || x > s.Max:
                r.AddError($"{s.Name} needs a number{Range(s)}, not '{v}'.");
                break;
            case SwitchKind.ExistingFile when !File.Exists(v):
                r.AddError($"{s.Name}: the file '{v}' does not exist.");
                break;
            case SwitchKind.ExistingFolder when !Directory.Exists(v):
                r.AddError($"{s.Name}: the folder '{v}' does not exist.");
                break;
        }
    }

    private static string Range(ToolSwitch s) =>
        s.Min == double.MinValue && s.Max == double.MaxValue ? ""
        : s.Max == double.MaxValue ? string.Create(CultureInfo.InvariantCulture, $" of {s.Min} or more")
        : string.Create(CultureInfo.InvariantCulture, $" from {s.Min} to {s.Max}");
}
