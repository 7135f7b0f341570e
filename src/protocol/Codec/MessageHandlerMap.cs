using System.Text;
using Google.Protobuf;
using Quillmoor.LoggerModule.Runtime;

namespace PlexwireHelper;

/// <summary>
/// The push handlers of a client, by message URI. Every client registers and pushes the same way, so they share this.
/// </summary>
internal sealed class MessageHandlerMap
{
    private readonly Dictionary<string, Action<IMessage>> m_handlers = new();

    public void Register(string uri, Action<IMessage> handler)
    {
        ArgumentNullException.ThrowIfNull(uri);
        ArgumentNullException.ThrowIfNull(handler);
        m_handlers[uri] = m_handlers.TryGetValue(uri, out var current) ? current + handler : handler;
    }

    public void Remove(string? uri, Action<IMessage> handler)
    {
        if (uri is null || !m_handlers.TryGetValue(uri, out var current))
            return;
        var left = current - handler;
        if (left is null)
            m_handlers.Remove(uri);
        else
            m_handlers[uri] = left;
    }

    public void Clear() => m_handlers.Clear();

    /// <summary>Decodes the message for the handlers of its URI, if any, adds its body to the receive log line (when the logger writes debug lines) and pushes it.</summary>
    public void Push(string uri, ReadOnlySpan<byte> payload, StringBuilder log, ILogger? logger)
    {
        if (m_handlers.Count == 0 || !m_handlers.TryGetValue(uri, out var push))
            return;
        var parser = PlexwireUtil.Instance.GetParser(uri);
        if (parser is null)
        {
            logger?.Warn("can't find message parser, uri=" + uri);
            return;
        }
        var message = parser.ParseFrom(payload);
        if (PlexwireUtil.Logs(logger))
            log.Append(", body:").Append(SecretMask.Body(message));
        push(message);
    }
}
