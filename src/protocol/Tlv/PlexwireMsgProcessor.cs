using System.Buffers;
using System.Buffers.Binary;
using Google.Protobuf;
using netutils;
using Quillmoor.Framework.Base;
using Quillmoor.Framework.Network;
using Quillmoor.LoggerModule.Runtime;

namespace PlexwireHelper;

/// <summary>
/// The network module's processor for the Plexwire stream: frames are a 4-byte little-endian signed length and that
/// many bytes of body, the body one packet in the form the TCP client is set to. Received packets are handed to the
/// client message by message on the main thread.
/// </summary>
public class PlexwireMsgProcessor : Singleton<PlexwireMsgProcessor>, IMsgProcesser
{
    public static int Head_Size = 4;

    private static readonly LazyLogger s_logger = new("PlexwireMsgProcessor");

    protected PlexwireMsgProcessor()
    {
    }

    public void WriteSendBytes(byte[] data, Stream stream)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(stream);
        // The processor is one process-wide instance used by the main thread (sends) and socket threads (receives)
        // at once, so the head is built on the stack of each call, never in a shared buffer.
        stream.Position = 0;
        stream.SetLength(0);
        Span<byte> head = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(head, data.Length);
        stream.Write(head);
        stream.Write(data, 0, data.Length);
    }

    /// <summary>The largest frame body this processor accepts; the network module sizes its receive stream by it.</summary>
    public int MaxFrameLength => PlexwireLimits.MaxFrameLength;

    /// <summary>
    /// Cuts one frame at the stream's position; false until the head and the whole body are there (the head may be
    /// consumed; the caller rewinds). A negative length, or one above <see cref="PlexwireLimits.MaxFrameLength"/>,
    /// can never become a frame: it throws, and the network module ends the connection.
    /// </summary>
    public bool ReadRecvBytes(Stream stream, out byte[] msgData)
    {
        msgData = [];
        var msgSize = WholeFrameLength(stream);
        if (msgSize < 0)
            return false;
        msgData = msgSize == 0 ? [] : new byte[msgSize];
        stream.ReadExactly(msgData);
        return true;
    }

    /// <summary>
    /// As <see cref="ReadRecvBytes"/>, with the body cut into a buffer rented from the shared array pool: the
    /// network module gives it back once the frame is dispatched, so a frame costs no array of its own.
    /// </summary>
    public bool ReadRecvFrame(Stream stream, out RecvFrame frame)
    {
        frame = new RecvFrame([]);
        var msgSize = WholeFrameLength(stream);
        if (msgSize < 0)
            return false;
        if (msgSize == 0)
            return true;
        var buffer = ArrayPool<byte>.Shared.Rent(msgSize);
        stream.ReadExactly(buffer, 0, msgSize);
        frame = new RecvFrame(buffer, msgSize, pooled: true);
        return true;
    }

    // The body length of the frame at the stream's position once all of it is there, the head read; -1 before.
    private int WholeFrameLength(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        if (!ReadMsgHead(stream, out var msgSize))
            return -1;
        if (msgSize < 0 || msgSize > PlexwireLimits.MaxFrameLength)
            throw new InvalidDataException($"The peer announced a frame of {msgSize} bytes; frames hold 0 to {PlexwireLimits.MaxFrameLength} bytes.");
        return stream.Length - stream.Position < msgSize ? -1 : msgSize;
    }

    public bool ReadMsgHead(Stream stream, out int msgSize)
    {
        ArgumentNullException.ThrowIfNull(stream);
        msgSize = 0;
        if (stream.Length - stream.Position < Head_Size)
            return false;
        Span<byte> head = stackalloc byte[4];
        stream.ReadExactly(head);
        msgSize = BinaryPrimitives.ReadInt32LittleEndian(head);
        return true;
    }

    /// <summary>
    /// Parses one frame body and hands its messages to the client. A packet that does not parse is logged and
    /// dropped; a message whose flags cannot be stripped is logged and skipped, and the rest of the packet goes on.
    /// </summary>
    public void DispatchMsg(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        Dispatch(data);
    }

    /// <summary>As <see cref="DispatchMsg"/>, for a frame cut by <see cref="ReadRecvFrame"/>: nothing of it is kept past the call.</summary>
    public void DispatchFrame(RecvFrame frame) => Dispatch(frame.Body);

    private static void Dispatch(ReadOnlyMemory<byte> data)
    {
        var client = PlexwireClient.Instance;
        switch (client.PacketType)
        {
            case ProtoPacketType.TypeLengthValue:
                DispatchTlv(client, data);
                break;
            case ProtoPacketType.RawPacket:
                DispatchRaw(client, data.Span);
                break;
        }
    }

    // The packet a dispatch reads into and the scratch its payloads are deciphered into, kept for the next packet;
    // a dispatch started from inside one (a handler's doing) takes fresh ones.
    [ThreadStatic]
    private static TypeLengthValuePacket? t_packet;

    [ThreadStatic]
    private static byte[]? t_plain;

    [ThreadStatic]
    private static int t_depth;

    private static void DispatchTlv(PlexwireClient client, ReadOnlyMemory<byte> data)
    {
        var outer = t_depth == 0;
        var packet = outer ? t_packet ??= new TypeLengthValuePacket() : new TypeLengthValuePacket();
        var plain = outer ? t_plain ??= new byte[256] : [];
        t_depth++;
        try
        {
            try
            {
                // The messages stay where they lie in the frame: nothing is copied out before it is parsed.
                packet.Read(data);
            }
            catch (Exception e) when (e is InvalidDataException or ArgumentException)
            {
                s_logger.Value?.ErrorFormat("Exception throw :{0} on parsing data, stack:{1}", e.Message, e.StackTrace ?? string.Empty);
                return;
            }
            var sequence = (int)packet.Sequence;
            s_logger.Value?.DebugFormat("收到消息回包:{0}", packet.Sequence);
            // Only a metadata handler reads the reply's metadata after the packet, and only one already waiting can
            // be answered by it: without one the packet's own map serves the version check.
            if (client.AwaitsResponseMetadata)
                client.AddResponseMetadata(sequence, new Dictionary<string, string>(packet.Metadatas));
            CheckVersion(packet.Metadatas);
            var encrypted = TypeLengthValueUtils.Instance.CheckPacketEncrypt(packet);
            var compressed = TypeLengthValueUtils.Instance.CheckPacketCompress(packet);
            DecompressBudget? budget = null;
            for (var i = 0; i < packet.EntryCount; i++)
                Deliver(client, sequence, packet.GetEntry(i), encrypted, compressed, ref budget, ref plain);
            client.FinishRecvSequence(sequence);
            client.RemoveResponseMetadata(sequence);
        }
        finally
        {
            t_depth--;
            if (outer)
            {
                t_plain = plain;
                packet.Clear();
            }
        }
    }

    // As the other Deliver, with the payload read where it lies (deciphered into the scratch).
    private static void Deliver(PlexwireClient client, int sequence, TlvEntry entry, bool encrypted, bool compressed, ref DecompressBudget? budget,
        ref byte[] plain)
    {
        ReadOnlyMemory<byte> payload;
        try
        {
            payload = PlexwireUtil.Instance.ReadProtoData(entry.Payload, encrypted, compressed, ref plain, ref budget);
        }
        catch (Exception e) when (e is InvalidDataException or System.Security.Cryptography.CryptographicException or ArgumentException)
        {
            s_logger.Value?.ErrorFormat("dropped message uri={0}, passthrough={1}, sequenceId={2}: its payload could not be read: {3}", entry.Uri, entry.PassthroughText(), sequence, e.Message);
            return;
        }
        client.RecvMsg(sequence, entry.Passthrough.Span, entry.Uri, payload);
    }

    private static void DispatchRaw(PlexwireClient client, ReadOnlySpan<byte> data)
    {
        RawPacket packet;
        try
        {
            packet = RawPacket.Parser.ParseFrom(data);
        }
        catch (InvalidProtocolBufferException e)
        {
            s_logger.Value?.ErrorFormat("Exception throw :{0} on parsing data, stack:{1}", e.Message, e.StackTrace ?? string.Empty);
            return;
        }
        s_logger.Value?.DebugFormat("收到消息回包:{0}", packet.SequenceID);
        var encrypted = false;
        var compressed = false;
        if (packet.Metadata.Count % 2 != 0)
        {
            s_logger.Value?.WarnFormat("response message's metadata key-value is not in pair. the count is {0}", packet.Metadata.Count);
        }
        else if (packet.Metadata.Count > 0)
        {
            var map = PlexwireUtil.MetadataMap(packet.Metadata)!;
            encrypted = PlexwireUtil.CheckMetadataEncrypt(map);
            compressed = PlexwireUtil.CheckMetadataCompress(map);
            client.AddResponseMetadata(packet.SequenceID, map);
            CheckVersion(map);
        }
        var budget = DecompressBudget.ForPacket();
        foreach (var any in packet.RawAny)
            Deliver(client, packet.SequenceID, any.PassThrough, any.Uri, any.Raw.ToByteArray(), encrypted, compressed, budget);
        client.FinishRecvSequence(packet.SequenceID);
        client.RemoveResponseMetadata(packet.SequenceID);
    }

    // A version announcement is advisory: a bad one is logged and the packet's messages still go through.
    private static void CheckVersion(IReadOnlyDictionary<string, string> metadata)
    {
        try
        {
            PlexwireUtil.Instance.CheckMetadataVersion(metadata, PlexwireClient.Logger);
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            s_logger.Value?.ErrorFormat("the resource version announced in reply metadata is invalid: {0}", e.Message);
        }
    }

    // A message that cannot be unpacked is dropped alone; its request, left unanswered by the packet, is then given
    // up with an error when the packet finishes.
    private static void Deliver(PlexwireClient client, int sequence, string passthrough, string uri, byte[] payload, bool encrypted, bool compressed,
        DecompressBudget budget)
    {
        try
        {
            payload = PlexwireUtil.Instance.GetProtoData(payload, encrypted, compressed, budget) ?? [];
        }
        catch (Exception e) when (e is InvalidDataException or System.Security.Cryptography.CryptographicException or ArgumentException)
        {
            s_logger.Value?.ErrorFormat("dropped message uri={0}, passthrough={1}, sequenceId={2}: its payload could not be read: {3}", uri, passthrough, sequence, e.Message);
            return;
        }
        client.RecvMsg(sequence, passthrough, uri, payload);
    }
}
