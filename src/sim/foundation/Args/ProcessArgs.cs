using System.Text;

namespace Corvid.Utility;

/// <summary>
/// Ordered key=value settings passed on a command line as "k=v,k=v"; pieces that start with the override
/// marker are collected apart so a launcher can hand a process both its base settings and their overrides.
/// </summary>
public class ProcessArgs
{
    public static readonly string OverrideKey = "PROC_OVERRIDE@";

    public List<ProcessArgEntry> Args { get; set; } = [];

    public void AddArg(string arg)
    {
        string[] parts = (arg ?? string.Empty).Split('=');
        if (parts.Length != 2)
        {
            DLog.Log("ProcessArg parse error while adding arg " + arg + ".  Add operation ignored.");
            return;
        }

        Args.Add(new ProcessArgEntry(parts[0], parts[1]));
    }

    public void AddArg(string key, string value) => Args.Add(new ProcessArgEntry(key, value));

    public void AddArg(ProcessArgEntry arg) => Args.Add(arg);

    public void AddArgs(ProcessArgs args) => Args.AddRange(args.Args);

    public void AddArgs(IEnumerable<ProcessArgEntry> args) => Args.AddRange(args);

    public string GetArg(string key)
    {
        foreach (ProcessArgEntry entry in Args)
        {
            if (string.Equals(entry.Key, key, StringComparison.Ordinal))
            {
                return entry.Value;
            }
        }

        return string.Empty;
    }

    public void Clear() => Args.Clear();

    public void OverrideArgs(ProcessArgs oArgs)
    {
        foreach (ProcessArgEntry over in oArgs.Args)
        {
            ProcessArgEntry? found = Args.Find(e => string.Equals(e.Key, over.Key, StringComparison.Ordinal));
            if (found is not null)
            {
                DLog.Log("Overriding argument " + over.Key + " (old value " + found.Value + ") with new value " + over.Value);
                found.Value = over.Value;
            }
            else
            {
                DLog.Log("Arg override argument " + over.Key + "=" + over.Value + " not found in args.  Adding to arg list.");
                Args.Add(new ProcessArgEntry(over.Key, over.Value));
            }
        }
    }

    public void PrintArgs()
    {
        DLog.Log("ProcessArgs: " + Args.Count + " args.");
        foreach (ProcessArgEntry entry in Args)
        {
            DLog.Log("Key: " + entry.Key + ", Value: " + entry.Value);
        }
    }

    public string SerializeForCommandLine()
    {
        var sb = new StringBuilder("\"");
        for (int i = 0; i < Args.Count; i++)
        {
            if (i > 0)
            {
                sb.Append(',');
            }

            sb.Append(Args[i].Key).Append('=').Append(Args[i].Value);
        }

        return sb.Append('"').ToString();
    }

    /// <summary>Adds the plain entries to this list and returns the overrides as a new list.</summary>
    public ProcessArgs DeserializeFromCommandLine(string argString)
    {
        var overrides = new ProcessArgs();
        foreach (string piece in (argString ?? string.Empty).Split(','))
        {
            // Arguments are joined with a blank, so an override in a later argument follows ", ": the marker
            // is looked for after leading blanks. It is recognised in any case, so it is stripped in any case;
            // stripping only the exact spelling would leave a lower-case marker glued to the key. Every
            // occurrence goes, not just the leading one, so a doubled marker or one before the value is no
            // part of the setting.
            string marked = piece.TrimStart();
            if (marked.StartsWith(OverrideKey, StringComparison.InvariantCultureIgnoreCase))
            {
                overrides.AddArg(marked.Replace(OverrideKey, string.Empty, StringComparison.OrdinalIgnoreCase));
            }
            else
            {
                AddArg(piece);
            }
        }

        return overrides;
    }

    public ProcessArgs ParseFromCommandLine(string[] args)
    {
        if (args is null || args.Length == 0)
        {
            return new ProcessArgs();
        }

        DLog.Log("Processing args.");
        var sb = new StringBuilder();
        foreach (string arg in args)
        {
            sb.Append(arg).Append(' ');
        }

        ProcessArgs overrides = DeserializeFromCommandLine(sb.ToString().Trim());
        DLog.Log("Processing args, got " + Args.Count);
        return overrides;
    }
}
