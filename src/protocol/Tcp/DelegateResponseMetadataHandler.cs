using Google.Protobuf;

namespace PlexwireHelper;

/// <summary>A one-shot reply handler that also receives the reply packet's metadata (none when it had none).</summary>
public delegate void DelegateResponseMetadataHandler(IMessage message, Dictionary<string, string>? metadata);
