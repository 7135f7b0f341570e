/*
 * Runs the content build from the command line as a fixed chain of steps. Main first branches off
 * to publishing or to listing a package's terrain, then builds the bundles, and after that calls
 * the file list, module, publish, audio, text table and world steps in turn. The first step that
 * returns false ends the run, leaving the output of earlier steps in place. Exit code 0 means
 * success, 1 a failed build step and 2 a wrong combination of switches.
 */
using System.Diagnostics;
using Quillmoor.Tools;

namespace ContentBuilder;

public static class Program
{
    // ContentBuilder --content content --out src/app/bin/Debug/net10.0/package/Bundles
    public static int Main(string[] args)
    {
        // "publish" writes updater versions (package and CDN folders) instead of building bundles.
        if (args.Length > 0 && args[0] == "publish")
            return Publishing.Publisher.Run(args);
        var commandLine = new ToolCommandLine("ContentBuilder", "Builds the game's bundles, file lists, module, audio banks, text tables and world from the content folder. \"ContentBuilder publish ...\" publishes updater versions instead (\"ContentBuilder publish --help\" lists its switches).",
        [
            new("--content", SwitchKind.ExistingFolder, "The content folder (content/ of the repository)."),
            new("--out", SwitchKind.Text, "Where the bundles go (the package's Bundles folder).", "DIR"),
            new("--audio-out", SwitchKind.Text, "Where the audio banks go (default: beside the bundles).", "DIR"),
            new("--file-list-out", SwitchKind.Text, "The package folder that gets the file lists, the module and the package version.", "DIR"),
            new("--quiet", SwitchKind.Flag, "Print only warnings and errors."),
            new("--list-world", SwitchKind.ExistingFolder, "Print the terrain bundles of a built package folder, and build nothing.", "PACKAGE"),
        ]);
        // A non-null result ends the run with that exit code, so the code below sees only a
        // command line the parser let through.
        if (commandLine.Parse(args, Console.Out, Console.Error) is { } exit)
            return exit;
        // "--list-world PACKAGE" prints the terrain bundles of a built package.
        if (commandLine.Value("--list-world") is { } package)
        {
            // Exactly two arguments means the switch and its folder, so adding even --quiet is
            // refused.
            if (args.Length == 2)
                return World.WorldStep.List(package);
            Console.Error.WriteLine("ContentBuilder: --list-world builds nothing: give it alone.");
            return 2;
        }
        var content = commandLine.Value("--content");
        var output = commandLine.Value("--out");
        var audioOutput = commandLine.Value("--audio-out");
        var fileListOutput = commandLine.Value("--file-list-out");
        var quiet = commandLine.Has("--quiet");
        // Checked here and not marked as required in the switch table, because --list-world is
        // valid without either folder.
        if (content is null || output is null)
        {
            Console.Error.WriteLine("ContentBuilder: a build needs --content DIR and --out DIR (or --list-world PACKAGE alone).");
            Console.Error.WriteLine("ContentBuilder --help lists every switch.");
            return 2;
        }
        var clock = Stopwatch.StartNew();
        var builder = new BundleBuilder();
        var ok = builder.Build(Path.Combine(content, "bundles"), output);
        // Warnings and errors are printed before the result is looked at, and --quiet does not
        // hide them.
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
        // This step and the next two take the package folder as their target, so without
        // --file-list-out they are skipped and no updater versions are published.
        if (fileListOutput is not null && !FileListStep.Run(output, fileListOutput, quiet))
            return 1;
        if (fileListOutput is not null && !ModuleStep.Run(content, fileListOutput, quiet))
            return 1;
        if (fileListOutput is not null && !Publishing.PackagePublishStep.Run(content, output, fileListOutput, quiet))
            return 1;
        if (!AudioBankStep.Run(content, audioOutput ?? AudioBankStep.DefaultOutput(output), quiet))
            return 1;
        // Without a package folder the tables go to the parent of the bundle folder:
        // package/Bundles gives package. GetFullPath comes first so that a bare name such as
        // Bundles has a parent too.
        if (!LangTableStep.Run(content, fileListOutput ?? Path.GetDirectoryName(Path.GetFullPath(output))!, quiet))
            return 1;
        if (!World.WorldStep.Run(content, fileListOutput ?? Path.GetDirectoryName(Path.GetFullPath(output))!, quiet))
            return 1;
        return 0;
    }
}
