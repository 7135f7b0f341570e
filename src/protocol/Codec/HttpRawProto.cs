namespace PlexwireHelper;

/// <summary>An encoded message posted to an HTTP client, with its target.</summary>
public class HttpRawProto
{
    public string Url = string.Empty;

    public RawProto RawProto = null!;

    public HttpMethod Method = HttpMethod.Post;
}
