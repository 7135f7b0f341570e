/*
 * Runs one WebSocket connection in the background and reports its progress as events. ConnectAsync
 * creates a socket, a send queue and a cancellation source under m_lock and hands them to
 * RunAsync, which connects, starts SendLoopAsync and then receives until the connection ends.
 * SendAsync just queues, and CloseAsync just starts the closing handshake; the receive loop
 * notices the end and raises OnClose last. Each run works on the objects it was given, so a later
 * connection does not mix with an earlier one.
 */
using System.Net.WebSockets;
using System.Threading.Channels;
using Engine;

namespace PlexwireHelper;

/// <summary>
/// <see cref="IPlexwireWebSocket"/> over the platform's WebSocket client. Sends leave in order, one at a time; a
/// received message is assembled from its frames up to <see cref="PlexwireLimits.MaxDecompressedLength"/> bytes (a
/// longer one closes the connection). Every event is raised on the main thread. Connecting again after a close
/// opens a fresh connection to the same address.
/// </summary>
public sealed class PlexwireWebSocketTransport : IPlexwireWebSocket
{
    private readonly Uri m_address;
    private readonly bool m_ownThread;
    /// <summary>
    /// Guards the socket, queue and cancellation fields when a new connection replaces them
    /// together.
    /// </summary>
    private readonly object m_lock = new();
    private ClientWebSocket? m_socket;
    private Channel<byte[]>? m_sends;
    private CancellationTokenSource? m_cancel;

    public PlexwireWebSocketTransport(string address, WebSocketType type)
    {
        ArgumentException.ThrowIfNullOrEmpty(address);
        m_address = new Uri(address);
        m_ownThread = type == WebSocketType.AllPlatformSync;
    }

    public event Action? OnOpen;

    public event Action<byte[]>? OnMessage;

    public event Action? OnClose;

    public event Action<string>? OnError;

    public WebSocketClientState ReadyState
    {
        get
        {
            lock (m_lock)
            {
                // Having no socket, or one that has not begun connecting, reads as None.
                return m_socket?.State switch
                {
                    WebSocketState.Connecting => WebSocketClientState.Connecting,
                    WebSocketState.Open => WebSocketClientState.Open,
                    WebSocketState.CloseSent or WebSocketState.CloseReceived => WebSocketClientState.Closing,
                    WebSocketState.Closed or WebSocketState.Aborted => WebSocketClientState.Closed,
                    _ => WebSocketClientState.None,
                };
            }
        }
    }

    public void ConnectAsync()
    {
        ClientWebSocket socket;
        CancellationToken token;
        Channel<byte[]> sends;
        lock (m_lock)
        {
            if (m_socket is { State: WebSocketState.Open or WebSocketState.Connecting })
                return;
            // A ClientWebSocket can connect just once, so a finished one is disposed and replaced
            // rather than reused.
            m_socket?.Dispose();
            m_cancel?.Dispose();
            socket = m_socket = new ClientWebSocket();
            m_cancel = new CancellationTokenSource();
            token = m_cancel.Token;
            // The queue has no size limit and exists before the connection opens, so messages sent
            // while connecting wait in it. SendLoopAsync is its single reader.
            sends = m_sends = Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true });
        }
        // The dedicated thread blocks until the connection ends, though work after an await may
        // continue on pool threads. As a background thread it does not keep the process alive.
        if (m_ownThread)
            new Thread(() => RunAsync(socket, sends, token).GetAwaiter().GetResult()) { IsBackground = true, Name = "PlexwireWebSocket" }.Start();
        else
            _ = Task.Run(() => RunAsync(socket, sends, token));
    }

    public void CloseAsync()
    {
        ClientWebSocket? socket;
        lock (m_lock)
            socket = m_socket;
        // Nothing is closed unless the socket is open; a connection attempt in progress carries
        // on.
        if (socket is not { State: WebSocketState.Open })
            return;
        _ = Task.Run(async () =>
        {
            try
            {
                using var deadline = new CancellationTokenSource(TimeSpan.FromSeconds(5));
                // Sends the close frame without waiting for the peer's, which the receive loop
                // picks up. Five seconds bound the sending itself.
                await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, string.Empty, deadline.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException)
            {
                // With no close frame sent, no answer can be expected, so cancelling the token is
                // what ends the receive loop.
                m_cancel?.Cancel();
            }
        });
    }

    public void SendAsync(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        Channel<byte[]>? sends;
        lock (m_lock)
            sends = m_sends;
        // Writing fails before the first connect and once a run has completed its queue; the
        // caller learns of it through OnError, not an exception. The queue holds the caller's
        // array itself, so leave it unchanged after the call.
        if (sends is null || !sends.Writer.TryWrite(data))
            Raise(() => OnError?.Invoke("The WebSocket is not connected."));
    }

    private async Task RunAsync(ClientWebSocket socket, Channel<byte[]> sends, CancellationToken token)
    {
        try
        {
            await socket.ConnectAsync(m_address, token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or HttpRequestException or InvalidOperationException)
        {
            // Later sends are now refused with an error, and messages queued while connecting are
            // dropped.
            sends.Writer.TryComplete();
            // One posted action raises both events, so the error comes before the close. OnOpen is
            // not raised for this attempt.
            Raise(() =>
            {
                OnError?.Invoke(e.Message);
                OnClose?.Invoke();
            });
            return;
        }
        Raise(() => OnOpen?.Invoke());
        // Starts after connecting because sending needs an open socket. It then runs beside the
        // receive loop; the client allows one send and one receive at a time.
        var sender = SendLoopAsync(socket, sends, token);
        string? error = null;
        try
        {
            // A message larger than these 16,384 bytes takes several reads: one of 40,000 bytes
            // needs at least three, gathered in the stream until EndOfMessage.
            var buffer = new byte[16 * 1024];
            using var message = new MemoryStream();
            while (!token.IsCancellationRequested)
            {
                var result = await socket.ReceiveAsync(buffer, token).ConfigureAwait(false);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    // CloseReceived means the peer began the close and still needs an answer. If
                    // this side began it, the state is already Closed and no second frame is sent.
                    if (socket.State == WebSocketState.CloseReceived)
                        await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, string.Empty, token).ConfigureAwait(false);
                    break;
                }
                // Checked before writing, so the stream does not grow past the limit; a message of
                // exactly the limit is accepted.
                if (message.Length + result.Count > PlexwireLimits.MaxDecompressedLength)
                {
                    error = $"A WebSocket message longer than {PlexwireLimits.MaxDecompressedLength} bytes was refused.";
                    await socket.CloseOutputAsync(WebSocketCloseStatus.MessageTooBig, string.Empty, token).ConfigureAwait(false);
                    break;
                }
                message.Write(buffer, 0, result.Count);
                if (!result.EndOfMessage)
                    continue;
                // Listeners get a copy, because the stream is emptied and reused for the next
                // message while they may still hold the bytes.
                var bytes = message.ToArray();
                message.SetLength(0);
                Raise(() => OnMessage?.Invoke(bytes));
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException)
        {
            // A cancelled token means the end was asked for, so no error is reported.
            if (!token.IsCancellationRequested)
                error = e.Message;
        }
        // Completing the queue lets the send loop finish what is left and stop. Waiting for it
        // puts its errors ahead of the closing event.
        sends.Writer.TryComplete();
        try
        {
            await sender.ConfigureAwait(false);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException)
        {
        }
        Raise(() =>
        {
            if (error is not null)
                OnError?.Invoke(error);
            OnClose?.Invoke();
        });
    }

    private async Task SendLoopAsync(ClientWebSocket socket, Channel<byte[]> sends, CancellationToken token)
    {
        // Awaiting each send before taking the next keeps the order and avoids overlapping sends,
        // which the client does not allow.
        await foreach (var data in sends.Reader.ReadAllAsync(token).ConfigureAwait(false))
        {
            try
            {
                await socket.SendAsync(data, WebSocketMessageType.Binary, endOfMessage: true, token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is WebSocketException or InvalidOperationException)
            {
                // A failed message is reported and not retried, and the loop moves on, so several
                // queued messages can each raise an error. Cancellation is not caught here; it
                // ends the loop and is absorbed in RunAsync.
                var text = e.Message;
                Raise(() => OnError?.Invoke(text));
            }
        }
    }

    private static void Raise(Action action) => MainThreadDispatcher.Instance.Post(static s => ((Action)s!)(), action);
}
