namespace Quillmoor.Framework.Network;

/// <summary>
/// Cuts frames out of a client's receive stream: new bytes go to the end, whole frames come off the front. The
/// stream is emptied when all is read and compacted only once the read position passes the receive-buffer size,
/// so a burst of frames costs no copying until then.
/// </summary>
internal static class FrameCutter
{
    /// <summary>The most unread bytes a client keeps for the processor: its largest frame body and the head.</summary>
    public static long UnreadLimit(IMsgProcesser processer) => (long)Const.Head_Size + Math.Max(0, processer.MaxFrameLength);

    public static void Append(MemoryStream stream, ReadOnlySpan<byte> received, IMsgProcesser? processer, Action<RecvFrame> post)
    {
        if (processer is null)
            throw new InvalidOperationException("No message processor is installed; received bytes cannot be cut into frames.");
        var readPosition = stream.Position;
        stream.Position = stream.Length;
        stream.Write(received);
        stream.Position = readPosition;
        while (true)
        {
            var start = stream.Position;
            if (!processer.ReadRecvFrame(stream, out var msg))
            {
                stream.Position = start;
                break;
            }
            post(msg);
        }
        if (stream.Position == stream.Length)
        {
            stream.SetLength(0);
        }
        else if (stream.Position >= Const.Recv_Buffer_Size)
        {
            var tail = (int)(stream.Length - stream.Position);
            var bytes = stream.GetBuffer();
            Buffer.BlockCopy(bytes, (int)stream.Position, bytes, 0, tail);
            stream.SetLength(tail);
            stream.Position = 0;
            Trace.Instance.debug("bufferStream overflow");
        }
        // Whatever is left unread is the start of one frame, so it never exceeds the processor's largest frame and
        // its head: a largest legal frame whose last bytes arrive late must not end the connection.
        var limit = UnreadLimit(processer);
        if (stream.Length - stream.Position > limit)
            throw new InvalidDataException($"The receive stream holds {stream.Length - stream.Position} unread bytes, more than {limit}.");
    }
}
