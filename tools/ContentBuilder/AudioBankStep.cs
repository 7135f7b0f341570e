using AudioMiddleware;

namespace ContentBuilder;

/// <summary>
/// Builds the sound banks of content/audio into the package's bank folder ("WwiseAudio" beside the bundles folder
/// unless --audio-out names another). Without a content/audio folder there is nothing to do.
/// </summary>
internal static class AudioBankStep
{
    public const string SourceFolder = "audio";
    public const string DefaultOutputFolder = "WwiseAudio";

    public static string DefaultOutput(string bundlesOutput) =>
        Path.Combine(Path.GetDirectoryName(Path.GetFullPath(bundlesOutput)) ?? ".", DefaultOutputFolder);

    public static bool Run(string content, string output, bool quiet)
    {
        var source = Path.Combine(content, SourceFolder);
        if (!Directory.Exists(source))
            return true;
        var builder = new AudioBankBuilder();
        var ok = builder.Build(source, output);
        foreach (var w in builder.Warnings)
            Console.WriteLine(w);
        foreach (var e in builder.Errors)
            Console.WriteLine(e);
        if (!ok)
            Console.WriteLine($"ContentBuilder: {builder.Errors.Count} audio error(s); no bank was written.");
        else if (!quiet)
            Console.WriteLine($"ContentBuilder: {output}: {builder.Written} bank(s) written, {builder.Unchanged} unchanged.");
        return ok;
    }
}
