namespace PlexwireHelper;

/// <summary>Answers whether a message URI is exempt: sent unencrypted (encryption filter) or uncompressed (compression filter).</summary>
public delegate bool MessageUriFilter(string uri);
