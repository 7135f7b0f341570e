using System.Diagnostics;
using Quillmoor.Tools;

namespace ContentBuilder;

public static class Program
{
    private const string Usage = "usage: ContentBuilder --content DIR --out DIR [--audio-out DIR] [--file-list-out DIR] [--quiet] | --list-world PACKAGE";

    // ContentBuilder --content content --out src/app/bin/Debug/net10.0/package/Bundles
    public static int Main(string[] args)
    {
        // "publish" writes updater versions (package and CDN folders) instead of building bundles.
        if (args.Length > 0 && args[0] == "publish")
            return Publishing.Publisher.Run(args[1..]);
        var commandLine = new ToolCommandLine("ContentBuilder", "Builds the game's bundles, file lists, module, audio banks, text tables and world from the content folder. \"ContentBuilder publish ...\" publishes updater versions instead.",
        [
            new("--content", SwitchKind.ExistingFolder, "The content folder (content/ of the repository)."),
            new("--out", SwitchKind.Text, "Where the bundles go (the package's Bundles folder).", "DIR"),
            new("--audio-out", SwitchKind.Text, "Where the audio banks go (default: beside the bundles).", "DIR"),
            new("--file-list-out", SwitchKind.Text, "The package folder that gets the file lists, the module and the package version.", "DIR"),
            new("--quiet", SwitchKind.Flag, "Print only warnings and errors."),
            new("--list-world", SwitchKind.ExistingFolder, "Print the terrain bundles of a built package folder, and build nothing.", "PACKAGE"),
        ]);
        if (commandLine.Parse(args, Console.Out, Console.Error) is { } exit)
            return exit;
        // "--list-world PACKAGE" prints the terrain bundles of a built package.
        if (args.Length == 2 && args[0] == "--list-world")
            return World.WorldStep.List(args[1]);
        string? content = null, output = null, audioOutput = null, fileListOutput = null;
        var quiet = false;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--content" when i + 1 < args.Length:
                    content = args[++i];
                    break;
                case "--out" when i + 1 < args.Length:
                    output = args[++i];
                    break;
                case "--audio-out" when i + 1 < args.Length:
                    audioOutput = args[++i];
                    break;
                case "--file-list-out" when i + 1 < args.Length:
                    fileListOutput = args[++i];
                    break;
                case "--quiet":
                    quiet = true;
                    break;
                case "-h" or "--help":
                    Console.WriteLine(Usage);
                    return 0;
                default:
                    Console.Error.WriteLine($"ContentBuilder: unknown or incomplete argument '{args[i]}'");
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }
        if (content is null || output is null)
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }
        var clock = Stopwatch.StartNew();
        var builder = new BundleBuilder();
        var ok = builder.Build(Path.Combine(content, "bundles"), output);
        foreach (var w in builder.Warnings)
            Console.WriteLine(w);
        foreach (var e in builder.Errors)
            Console.WriteLine(e);
        if (!ok)
        {
            Console.WriteLine($"ContentBuilder: {builder.Errors.Count} error(s); nothing was written.");
            return 1;
        }
        if (!quiet)
            Console.WriteLine($"ContentBuilder: {output}: {builder.Written} written, {builder.Unchanged} unchanged ({clock.ElapsedMilliseconds} ms).");
        if (fileListOutput is not null && !FileListStep.Run(output, fileListOutput, quiet))
            return 1;
        if (fileListOutput is not null && !ModuleStep.Run(content, fileListOutput, quiet))
            return 1;
        if (fileListOutput is not null && !Publishing.PackagePublishStep.Run(content, output, fileListOutput, quiet))
            return 1;
        if (!AudioBankStep.Run(content, audioOutput ?? AudioBankStep.DefaultOutput(output), quiet))
            return 1;
        if (!LangTableStep.Run(content, fileListOutput ?? Path.GetDirectoryName(Path.GetFullPath(output))!, quiet))
            return 1;
        if (!World.WorldStep.Run(content, fileListOutput ?? Path.GetDirectoryName(Path.GetFullPath(output))!, quiet))
            return 1;
        return 0;
    }
}
