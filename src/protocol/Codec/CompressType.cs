namespace PlexwireHelper;

/// <summary>The compression of a payload; the value is also the payload's compression flag byte.</summary>
public enum CompressType
{
    NoCompress = 0,
    Gzip = 1,
    Snappy = 2,
}
