/*
 * Decides whether PlexWireHttpClientDisorder sends at once, holds requests or starts them.
 */
namespace PlexwireHelper;

public enum HttpPipelineState
{
    NoSession = 0,
    CreateSession = 1,
    ExistSession = 2,
}
