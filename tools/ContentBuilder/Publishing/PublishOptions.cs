namespace ContentBuilder.Publishing;

/// <summary>What <c>ContentBuilder publish</c> was asked for.</summary>
public sealed class PublishOptions
{
    /// <summary>The output: OUT/package (what the app ships) and OUT/cdn (what the file servers serve).</summary>
    public string Output { get; set; } = string.Empty;

    /// <summary>A built bundle folder (bundles.json and the bundle files), published as engine resources under "Bundles/".</summary>
    public string? Bundles { get; set; }

    /// <summary>A folder of extra table-data files, published in every revision.</summary>
    public string? Data { get; set; }

    public string Channel { get; set; } = "dev";

    public string Environment { get; set; } = "dev";

    public string WaymarkId { get; set; } = "w1";

    /// <summary>Major and minor of the app version; the patch part is the revision.</summary>
    public string AppVersion { get; set; } = "1.0";

    /// <summary>The version server the Waymark configuration names.</summary>
    public string Gate { get; set; } = "tcp://127.0.0.1:7100";

    /// <summary>The file-server roots the package's "appupdater" settings point at.</summary>
    public string CdnUrl { get; set; } = "http://127.0.0.1:8090/cdn";

    public string OssUrl { get; set; } = "http://127.0.0.1:8090/oss";

    /// <summary>Size of the file the later revision adds.</summary>
    public int PatchSize { get; set; } = 3 * 1024 * 1024;

    public bool Quiet { get; set; }
}
