using System.Text.Json;
using System.Text.Json.Serialization;
using Engine;

namespace PlexwireHelper;

/// <summary>
/// The deployment settings of the toolkit, read from the built-in resource "Configs/plexwire" (JSON): the payload
/// key and the fallback access-token prefix, which are secrets of the deployment and so never live in code, the
/// default gate and HTTP addresses, and the size limits. Values are never logged.
/// </summary>
public sealed class PlexwireSettings
{
    public const string ResourcePath = "Configs/plexwire";

    private static readonly JsonSerializerOptions s_json = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>The 32-byte payload key in Base64; empty: no payload encryption.</summary>
    [JsonPropertyName("payloadKey")]
    public string PayloadKeyBase64 { get; set; } = string.Empty;

    /// <summary>The 64-character prefix of the access token used when no login token exists.</summary>
    [JsonPropertyName("fallbackTokenPrefix")]
    public string FallbackTokenPrefix { get; set; } = string.Empty;

    /// <summary>The gate's "tcp://host:port" address.</summary>
    [JsonPropertyName("gateAddress")]
    public string GateAddress { get; set; } = string.Empty;

    [JsonPropertyName("loginUrl")]
    public string LoginUrl { get; set; } = string.Empty;

    /// <summary>The HTTP version service's base address ("vms" and "waymark" are appended).</summary>
    [JsonPropertyName("versionServiceUrl")]
    public string VersionServiceUrl { get; set; } = string.Empty;

    [JsonPropertyName("maxFrameLength")]
    public int MaxFrameLength { get; set; } = PlexwireLimits.MaxTlvPacketLength;

    [JsonPropertyName("maxDecompressedLength")]
    public int MaxDecompressedLength { get; set; } = 16 * 1024 * 1024;

    /// <summary>The payload key's bytes; none when no key is configured.</summary>
    public byte[]? PayloadKey()
    {
        if (string.IsNullOrEmpty(PayloadKeyBase64))
            return null;
        var key = Convert.FromBase64String(PayloadKeyBase64);
        if (key.Length != 32)
            throw new InvalidDataException($"The payload key must hold 32 bytes, the configured one holds {key.Length}.");
        return key;
    }

    public static PlexwireSettings FromJson(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        return JsonSerializer.Deserialize<PlexwireSettings>(json, s_json) ?? new PlexwireSettings();
    }

    /// <summary>The built-in settings; none (with an error line) when the resource is missing or unreadable.</summary>
    public static PlexwireSettings? LoadBuiltin()
    {
        var asset = Resources.Load<TextAsset>(ResourcePath);
        if (asset is null)
        {
            EngineLog.LogError("The built-in resource " + ResourcePath + " is missing; the Plexwire toolkit has no deployment settings.");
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

    /// <summary>Makes the size limits the toolkit's.</summary>
    public void ApplyLimits()
    {
        PlexwireLimits.MaxFrameLength = MaxFrameLength;
        PlexwireLimits.MaxDecompressedLength = MaxDecompressedLength;
    }
}
