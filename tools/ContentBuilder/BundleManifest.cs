using System.Text.Json;
using System.Text.Json.Serialization;

namespace ContentBuilder;

/// <summary>A bundle's "bundle.json": how its folder becomes a bundle (see README.md).</summary>
public sealed class BundleManifest
{
    public const string FileName = "bundle.json";

    internal static readonly JsonSerializerOptions Json = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        Converters = { new JsonStringEnumConverter() },
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    };

    /// <summary>The prefix of every asset name; "assets/&lt;bundle name&gt;" when not set.</summary>
    public string? Root { get; set; }

    /// <summary>Bundles this one needs beyond those its asset references already show.</summary>
    public List<string> Dependencies { get; set; } = new();

    /// <summary>LZ4-compress entries (those that shrink).</summary>
    public bool Compress { get; set; } = true;

    /// <summary>Import settings of images, by path relative to the bundle folder.</summary>
    public Dictionary<string, TextureSettings> Textures { get; set; } = new(StringComparer.OrdinalIgnoreCase);
}
