using System.Text.Json;
using System.Text.Json.Serialization;
using Engine;

namespace Client;

/// <summary>
/// The launcher's key material as a deployment setting (the built-in resource "Configs/Settings/GameCoreData"):
/// the four stored fragments, the authored entries they are joined with, the protocol IV (and optionally the key),
/// and the public key that module signatures are checked against. The module tools read the same file, so the
/// assembled texts are the same everywhere. Values are never logged.
/// </summary>
public sealed class GameCoreSettings
{
    public const string ResourcePath = "Configs/Settings/GameCoreData";

    private static readonly JsonSerializerOptions s_json = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>Four stored text fragments (7, 8, 6 and 9 characters).</summary>
    [JsonPropertyName("fragments")]
    public string[] Fragments { get; set; } = [];

    /// <summary>The authored entries; 0, 2, 4 and 6 are joined to the fragments. Empty: read from the login template.</summary>
    [JsonPropertyName("gameData")]
    public string[] GameData { get; set; } = [];

    /// <summary>The 32-byte protocol message key in Base64; empty: the Plexwire payload key of "Configs/plexwire".</summary>
    [JsonPropertyName("protocolKey")]
    public string ProtocolKeyBase64 { get; set; } = string.Empty;

    /// <summary>The 16-byte protocol message IV in Base64.</summary>
    [JsonPropertyName("protocolIV")]
    public string ProtocolIVBase64 { get; set; } = string.Empty;

    /// <summary>
    /// The PEM public key (ECDSA P-256) that module signatures must verify against; empty: modules are checked by
    /// their manifest digest only.
    /// </summary>
    [JsonPropertyName("moduleSigningPublicKey")]
    public string ModuleSigningPublicKey { get; set; } = string.Empty;

    public static GameCoreSettings FromJson(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        return JsonSerializer.Deserialize<GameCoreSettings>(json, s_json) ?? new GameCoreSettings();
    }

    /// <summary>The built-in settings; none (with an error line) when the resource is missing or unreadable.</summary>
    public static GameCoreSettings? LoadBuiltin()
    {
        var asset = Resources.Load<TextAsset>(ResourcePath);
        if (asset is null)
        {
            EngineLog.LogError("The built-in resource " + ResourcePath + " is missing; the launcher has no key settings.");
            return null;
        }
        try
        {
            return FromJson(asset.Text);
        }
        catch (JsonException e)
        {
            EngineLog.LogError("The built-in resource " + ResourcePath + " is not valid settings JSON: " + e.Message);
            return null;
        }
    }
}
