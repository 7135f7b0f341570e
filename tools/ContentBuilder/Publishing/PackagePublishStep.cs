namespace ContentBuilder.Publishing;

/// <summary>
/// The content build's publish: the updater versions go to the repository's out/published (or $QUILLMOOR_PUBLISHED),
/// whose cdn/ folder the DevServer serves by default, and the package gets revision 1 (app info, manifests, files,
/// updater settings), so a plain run of the app updates from the DevServer to the latest revision.
/// </summary>
public static class PackagePublishStep
{
    public const string PublishedVariable = "QUILLMOOR_PUBLISHED";

    /// <summary>Publishes with the built bundles of <paramref name="bundles"/> as resources and copies revision 1 into <paramref name="package"/>.</summary>
    public static bool Run(string content, string bundles, string package, bool quiet)
    {
        var output = PublishedFolder(content);
        if (output is null)
        {
            Console.WriteLine("ContentBuilder: warning CB0200: no repository above " + content + " and no " + PublishedVariable + "; nothing published.");
            return true;
        }
        try
        {
            var lines = Publisher.Publish(new PublishOptions { Output = output, Bundles = Directory.Exists(bundles) ? bundles : null, Quiet = quiet });
            CopyTree(Path.Combine(output, "package"), package);
            // The CDN copy of the gate-login address, which the client fetches again after a failed login.
            var login = Path.Combine(content, "lang", "release-global-login.json");
            if (File.Exists(login))
                File.Copy(login, Path.Combine(output, "cdn", "release-global-login.bytes"), overwrite: true);
            if (!quiet)
            {
                foreach (var line in lines)
                    Console.WriteLine("ContentBuilder: publish: " + line);
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("ContentBuilder: error CB0201: publishing the updater versions failed: " + e.Message);
            return false;
        }
    }

    /// <summary>$QUILLMOOR_PUBLISHED, else out/published beside the content folder's repository.</summary>
    public static string? PublishedFolder(string content)
    {
        var configured = Environment.GetEnvironmentVariable(PublishedVariable);
        if (!string.IsNullOrEmpty(configured))
            return configured;
        var repo = Path.GetDirectoryName(Path.GetFullPath(content).TrimEnd(Path.DirectorySeparatorChar));
        return repo is not null && File.Exists(Path.Combine(repo, "Quillmoor.slnx")) ? Path.Combine(repo, "out", "published") : null;
    }

    // Unchanged files are left alone, so the incremental build stays quiet.
    private static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            if (File.Exists(target) && new FileInfo(target).Length == new FileInfo(file).Length
                && File.ReadAllBytes(target).AsSpan().SequenceEqual(File.ReadAllBytes(file)))
                continue;
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }
}
