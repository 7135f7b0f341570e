using Google.Protobuf;

namespace PlexwireHelper;

/// <summary>A one-shot reply handler that also receives the response headers (none when absent) and the reply metadata.</summary>
public delegate void DelegateResponseHandler(IMessage message, Dictionary<string, string>? headers, Dictionary<string, string> metadata);
