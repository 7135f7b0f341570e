using System.Text.Json;
using Engine;

namespace Quillmoor.AppUpdaterLib.Runtime.Configs.Loader;

/// <summary>Reads the built-in text resource "appupdater".</summary>
public sealed class AppUpdaterConfigLoader : IAppUpdaterConfigLoader
{
    internal static readonly JsonSerializerOptions Json = new()
    {
        IncludeFields = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    public AppUpdaterConfig Load() => LoadBuiltin();

    /// <summary>The resource must be in the package; a missing or malformed one is an error for the caller.</summary>
    internal static AppUpdaterConfig LoadBuiltin()
    {
        var asset = Resources.Load<TextAsset>("appupdater") ?? throw new FileNotFoundException("The built-in text resource is missing.", "appupdater");
        return JsonSerializer.Deserialize<AppUpdaterConfig>(asset.Text, Json) ?? new AppUpdaterConfig();
    }
}
