using System.Text;
using Google.Protobuf;
using netutils;
using Quillmoor.LoggerModule.Runtime;

namespace PlexwireHelper;

/// <summary>
/// The reply a one-shot handler is called with. Its handler has already left its table when the reply arrives, so
/// a reply that cannot be decoded, or has no parser, must still answer it: with a local error reply, never silence.
/// </summary>
internal static class ReplyDecoding
{
    public static IMessage ForHandler(string uri, ReadOnlySpan<byte> payload, int sequenceId, string passthrough, StringBuilder log, ILogger? logger, string noParserFormat)
    {
        try
        {
            return ReplyEnvelope.DecodeReply(uri, payload, sequenceId, passthrough, log, logger, noParserFormat)
                ?? Abandonment.Create(ErrorCode.MessageCastError, "no parser is registered for the reply " + uri);
        }
        catch (InvalidProtocolBufferException e)
        {
            logger?.ErrorFormat("the reply could not be decoded: uri={0}, sequenceId={1}, passthrough={2}: {3}", uri, sequenceId, passthrough, e.Message);
            return Abandonment.Create(ErrorCode.PacketParsedError, "the reply " + uri + " could not be decoded: " + e.Message);
        }
    }
}
