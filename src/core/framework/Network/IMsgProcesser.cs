namespace Quillmoor.Framework.Network;

/// <summary>Frames outgoing messages, cuts frames out of the received stream and dispatches them.</summary>
public interface IMsgProcesser
{
    /// <summary>Replaces the whole content of the stream with the frame of one message.</summary>
    void WriteSendBytes(byte[] data, Stream stream);

    /// <summary>
    /// Tries to cut one frame at the stream's position. True: msgData is the frame's body and the position stands
    /// after it. False: no whole frame yet; the caller puts the position back. Called on a socket thread; a frame
    /// that can never be valid throws, and the connection ends with <see cref="DisconnectReason.Exception"/>.
    /// </summary>
    bool ReadRecvBytes(Stream stream, out byte[] msgData);

    /// <summary>Handles one received frame body; main thread.</summary>
    void DispatchMsg(byte[] data);

    /// <summary>
    /// As <see cref="ReadRecvBytes"/>, but the body may be cut into a buffer rented from the shared array pool (a
    /// processor that reads frames often saves an array per frame so); the caller hands the frame to
    /// <see cref="DispatchFrame"/> or releases it.
    /// </summary>
    bool ReadRecvFrame(Stream stream, out RecvFrame frame)
    {
        var whole = ReadRecvBytes(stream, out var body);
        frame = new RecvFrame(body);
        return whole;
    }

    /// <summary>Handles one frame cut by <see cref="ReadRecvFrame"/>, which is only read during the call; main thread. The caller releases it afterwards.</summary>
    void DispatchFrame(RecvFrame frame) => DispatchMsg(frame.ToBodyArray());

    /// <summary>
    /// The largest frame body this processor accepts. The client's receive stream may hold one such frame with its
    /// head still arriving, so this figure, not a second constant, bounds the unread stream. A processor that does
    /// not say gets the bound the message layer is sized for, <see cref="Const.Stream_Max_Length"/> with its head.
    /// </summary>
    int MaxFrameLength => Const.Stream_Max_Length - Const.Head_Size;
}
