using System.Security.Cryptography;
using System.Text;
using Google.Protobuf;
using netutils;
using Quillmoor.LoggerModule.Runtime;

namespace PlexwireHelper;

/// <summary>
/// Reading a reply <see cref="RawPacket"/>, shared by the envelope clients. Log lines name the client, so the
/// callers hand in their own texts.
/// </summary>
internal static class ReplyEnvelope
{
    // Every received message is compared with it, so the descriptor is not asked each time.
    private static readonly string s_errorUri = ErrorResponse.Descriptor.FullName;

    /// <summary>The packet's metadata as a map (none when empty or not in pairs) and the payload flags it sets.</summary>
    public static Dictionary<string, string>? ReadMetadata(RawPacket packet, ILogger? logger, out bool encrypted, out bool compressed)
    {
        (encrypted, compressed) = (false, false);
        if (packet.Metadata.Count % 2 != 0)
        {
            logger?.Warn("metadata key-value is not in pair.");
            return null;
        }
        if (packet.Metadata.Count == 0)
            return null;
        var map = PlexwireUtil.MetadataMap(packet.Metadata)!;
        encrypted = PlexwireUtil.CheckMetadataEncrypt(map);
        compressed = PlexwireUtil.CheckMetadataCompress(map);
        return map;
    }

    /// <summary>Hands each message's payload to <paramref name="recv"/>; one that cannot be unpacked is logged and skipped.</summary>
    public static void Deliver(RawPacket packet, bool encrypted, bool compressed, ILogger? logger, string failureFormat,
        Action<int, string, string, byte[]> recv)
    {
        var budget = DecompressBudget.ForPacket();
        foreach (var any in packet.RawAny)
        {
            byte[] payload;
            try
            {
                payload = PlexwireUtil.Instance.GetProtoData(any.Raw.ToByteArray(), encrypted, compressed, budget) ?? [];
            }
            catch (Exception e) when (e is InvalidDataException or CryptographicException or ArgumentException)
            {
                logger?.ErrorFormat(failureFormat, e.Message, packet.SequenceID, any.PassThrough, any.Uri, e.StackTrace ?? string.Empty);
                continue;
            }
            recv(packet.SequenceID, any.PassThrough, any.Uri, payload);
        }
    }

    /// <summary>Decodes a reply for its request handler and adds its body to the receive log line when the logger writes debug lines; none without a parser.</summary>
    public static IMessage? DecodeReply(string uri, ReadOnlySpan<byte> payload, int sequenceId, string passthrough, StringBuilder log, ILogger? logger, string noParserFormat)
    {
        var parser = PlexwireUtil.Instance.GetParser(uri);
        if (parser is null)
        {
            logger?.WarnFormat(noParserFormat, uri, sequenceId, passthrough);
            return null;
        }
        var message = parser.ParseFrom(payload);
        if (PlexwireUtil.Logs(logger))
            log.Append(", body:").Append(SecretMask.Body(message));
        return message;
    }

    /// <summary>The error reply in a message, its body added to the receive log line; none for any other message.</summary>
    public static ErrorResponse? ReadError(string uri, ReadOnlySpan<byte> payload, StringBuilder log)
    {
        if (!string.Equals(uri, s_errorUri, StringComparison.Ordinal))
            return null;
        var error = ErrorResponse.Parser.ParseFrom(payload);
        log.Append(", body:").Append(SecretMask.Body(error));
        return error;
    }

    /// <summary>
    /// Requests of the envelope that its reply left unanswered hear of it rather than wait for ever; the record is
    /// recycled. False when no record was kept for the sequence.
    /// </summary>
    public static bool AbandonUnanswered(Dictionary<int, RequestBatchRecord> records, Dictionary<string, Action<IMessage>> handlers, int sequenceId,
        ILogger? logger, string failureFormat)
    {
        if (!records.Remove(sequenceId, out var record))
            return false;
        foreach (var (passthrough, uri) in record.Requests)
        {
            if (!handlers.Remove(passthrough, out var handler))
                continue;
            try
            {
                handler(Abandonment.Create(ErrorCode.InternalRspEmpty, "the reply envelope did not answer this request"));
            }
            catch (Exception e)
            {
                logger?.ErrorFormat(failureFormat, e.Message, sequenceId, passthrough, uri, e.StackTrace ?? string.Empty);
            }
        }
        PlexwireUtil.Instance.RecycleRequestBatch(record);
        return true;
    }
}
