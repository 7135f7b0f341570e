/*
 * Receives the fields of a gate's HTTP refusal from System.Text.Json; a member absent from the
 * JSON leaves its property null.
 */
using System.Text.Json.Serialization;

namespace PlexwireHelper.AppUpdaterRequester;

/// <summary>The JSON after "x-gate-error&amp;" in a gate's refusal over HTTP.</summary>
public class GateHttpErrorBody
{
    [JsonPropertyName("Err")]
    public string? Err { get; set; }

    /// <summary>
    /// Same key as in the TCP handshake's metadata, where it fills url_maintenance.
    /// </summary>
    [JsonPropertyName("maintenance_url_pattern")]
    public string? maintenance_url_pattern { get; set; }

    [JsonPropertyName("version")]
    public string? version { get; set; }

    [JsonPropertyName("url_package")]
    public string? url_package { get; set; }

    [JsonPropertyName("url_store")]
    public string? url_store { get; set; }

    [JsonPropertyName("url_desc")]
    public string? url_desc { get; set; }

    [JsonPropertyName("title_desc")]
    public string? title_desc { get; set; }
}
