using Google.Protobuf;
using netutils;

namespace PlexwireHelper;

/// <summary>Packing queued messages into one <see cref="RawPacket"/> body, shared by both Plexwire HTTP clients.</summary>
internal static class HttpEnvelope
{
    /// <summary>
    /// One request under a new sequence id for up to <paramref name="limit"/> messages from the head of the queue
    /// that share the first one's URL and method; <paramref name="taken"/> hears of each message as it is packed.
    /// </summary>
    public static HttpProtoRequest Pack(Queue<HttpRawProto> queue, int limit, Action<RawProto>? taken)
    {
        var codec = PlexwireUtil.Instance;
        var sequence = codec.GetSequenceId();
        var request = new HttpProtoRequest { SequenceId = sequence };
        var packet = new RawPacket { Version = 1, SequenceID = sequence };
        var count = 0;
        while (count < limit && queue.TryPeek(out var next))
        {
            if (count == 0)
            {
                request.Url = next.Url;
                request.Method = next.Method;
            }
            else if (next.Url != request.Url || next.Method != request.Method)
            {
                break;
            }
            queue.Dequeue();
            count++;
            packet.RawAny.Add(next.RawProto.ToRawAny());
            taken?.Invoke(next.RawProto);
        }
        codec.SetRawPacketProtoMetadata(packet);
        request.SendData = packet.ToByteArray();
        return request;
    }
}
