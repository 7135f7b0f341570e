namespace PlexwireHelper;

/// <summary>A WebSocket connection with binary messages whose events reach the main thread.</summary>
public interface IPlexwireWebSocket
{
    event Action? OnOpen;

    event Action<byte[]>? OnMessage;

    event Action? OnClose;

    event Action<string>? OnError;

    WebSocketClientState ReadyState { get; }

    void ConnectAsync();

    void CloseAsync();

    void SendAsync(byte[] data);
}
