namespace PlexwireHelper;

/// <summary>How an HTTP client moves its bytes: the platform's HTTP client, or the engine's web request driven by a routine.</summary>
public enum HttpScheme
{
    HttpClient = 1,
    OndrelWebRequest = 2,
}
