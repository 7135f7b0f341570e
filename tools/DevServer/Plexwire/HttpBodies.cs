using Google.Protobuf;
using Microsoft.AspNetCore.Http;
using netutils;

namespace DevServer.Plexwire;

/// <summary>Reading a bounded request body and answering with a RawPacket, for the HTTP endpoints.</summary>
public static class HttpBodies
{
    /// <summary>The whole body, or none when it exceeds the limit.</summary>
    public static async Task<byte[]?> ReadAsync(HttpRequest request, int limit, CancellationToken cancel)
    {
        if (request.ContentLength > limit)
            return null;
        using var buffer = new MemoryStream();
        var chunk = new byte[8192];
        int read;
        while ((read = await request.Body.ReadAsync(chunk, cancel).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + read > limit)
                return null;
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }

    /// <summary>The first message of a RawPacket body; none when the body is not a packet or carries nothing.</summary>
    public static RawAny? FirstMessage(byte[] body)
    {
        try
        {
            var packet = RawPacket.Parser.ParseFrom(body);
            return packet.RawAny.Count == 0 ? null : packet.RawAny[0];
        }
        catch (InvalidProtocolBufferException)
        {
            return null;
        }
    }

    public static byte[] Answer(IMessage message, string passthrough, int sequence = 0)
    {
        var packet = new RawPacket { Version = 1, SequenceID = sequence };
        packet.RawAny.Add(new RawAny { Uri = message.Descriptor.FullName, Raw = message.ToByteString(), PassThrough = passthrough });
        return packet.ToByteArray();
    }

    public static Task WriteAsync(HttpResponse response, byte[] body, int status = StatusCodes.Status200OK)
    {
        response.StatusCode = status;
        response.ContentType = "application/x-protobuf";
        return response.Body.WriteAsync(body).AsTask();
    }
}
