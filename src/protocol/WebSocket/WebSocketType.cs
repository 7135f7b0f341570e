namespace PlexwireHelper;

/// <summary>Which WebSocket transport <see cref="PlexwireWebsocketClient.Connect"/> creates.</summary>
public enum WebSocketType
{
    /// <summary>The socket is read by a thread of its own.</summary>
    AllPlatformSync = 0,

    /// <summary>The socket is read by tasks of the shared thread pool.</summary>
    AllPlatformAsync = 1,
}
