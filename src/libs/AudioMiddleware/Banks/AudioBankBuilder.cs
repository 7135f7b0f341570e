namespace AudioMiddleware;

/// <summary>
/// Builds every "NAME.bank.json" below a source folder into "NAME.bnk" in an output folder. Nothing is written when
/// any source has an error; files whose bytes did not change are left alone, and banks whose source is gone are
/// removed, so the output folder mirrors the sources.
/// </summary>
public sealed class AudioBankBuilder
{
    public List<string> Errors { get; } = new();

    public List<string> Warnings { get; } = new();

    public int Written { get; private set; }

    public int Unchanged { get; private set; }

    public bool Build(string sourceFolder, string outputFolder)
    {
        ArgumentException.ThrowIfNullOrEmpty(sourceFolder);
        ArgumentException.ThrowIfNullOrEmpty(outputFolder);
        if (!Directory.Exists(sourceFolder))
        {
            Errors.Add($"{sourceFolder}: error AB0001: the audio source folder does not exist.");
            return false;
        }
        var sources = new List<BankSource>();
        var files = Directory.EnumerateFiles(sourceFolder, "*" + BankSource.FileSuffix, SearchOption.AllDirectories)
            .OrderBy(f => f, StringComparer.Ordinal);
        foreach (var file in files)
        {
            try
            {
                sources.Add(BankSource.Load(file));
            }
            catch (InvalidDataException e)
            {
                // The message starts with the file's path; the error line names it relative to the folder instead.
                var message = e.Message.StartsWith(file + ": ", StringComparison.Ordinal) ? e.Message[(file.Length + 2)..] : e.Message;
                Errors.Add($"{Path.GetRelativePath(sourceFolder, file)}: error AB0002: {message}");
            }
        }
        foreach (var group in sources.GroupBy(s => s.Name, StringComparer.OrdinalIgnoreCase).Where(g => g.Count() > 1))
            Errors.Add($"{sourceFolder}: error AB0003: more than one source builds the bank '{group.Key}{BankFormat.Extension}'.");

        // A play may name media of another bank (the caller loads both), but the media must exist somewhere.
        var defined = sources.SelectMany(s => s.Media).Select(m => m.Id).ToHashSet();
        foreach (var s in sources)
        {
            foreach (var (id, name) in s.PlayedMedia)
            {
                if (!defined.Contains(id))
                    Errors.Add($"{s.Name}{BankSource.FileSuffix}: error AB0004: the media '{name}' is played but no bank defines it.");
            }
            if (s.Events.Count == 0 && s.Media.Count == 0)
                Warnings.Add($"{s.Name}{BankSource.FileSuffix}: warning AB0005: the bank is empty.");
        }
        if (Errors.Count > 0)
            return false;

        Directory.CreateDirectory(outputFolder);
        var keep = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var s in sources)
        {
            byte[] bytes;
            try
            {
                bytes = s.Build();
            }
            catch (ArgumentException e)
            {
                Errors.Add($"{s.Name}{BankSource.FileSuffix}: error AB0006: {e.Message}");
                continue;
            }
            var target = Path.Combine(outputFolder, s.Name + BankFormat.Extension);
            keep.Add(Path.GetFileName(target));
            if (File.Exists(target) && File.ReadAllBytes(target).AsSpan().SequenceEqual(bytes))
            {
                Unchanged++;
                continue;
            }
            var temp = target + ".tmp";
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, target, overwrite: true);
            Written++;
        }
        foreach (var stale in Directory.EnumerateFiles(outputFolder, "*" + BankFormat.Extension))
        {
            if (!keep.Contains(Path.GetFileName(stale)))
                File.Delete(stale);
        }
        return Errors.Count == 0;
    }
}
