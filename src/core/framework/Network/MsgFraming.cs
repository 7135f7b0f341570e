using System.Buffers.Binary;

namespace Quillmoor.Framework.Network;

/// <summary>
/// The stream framing of the message layer: a 4-byte little-endian signed length, then that many bytes of body.
/// Message processors build on it; the dispatch of a body is theirs.
/// </summary>
public static class MsgFraming
{
    /// <summary>Empties the stream and writes one frame for data into it.</summary>
    public static void WriteFrame(byte[] data, Stream stream)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(stream);
        stream.Position = 0;
        stream.SetLength(0);
        Span<byte> head = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(head, data.Length);
        stream.Write(head);
        stream.Write(data);
    }

    /// <summary>
    /// Cuts one frame at the stream's position. False when the head or the body is not all there yet (the head may
    /// have been consumed; the caller rewinds). A length below 0 or above <see cref="Const.Max_Package_Size"/> can
    /// never become a valid frame and throws <see cref="InvalidDataException"/>, rather than making the client
    /// buffer whatever the peer sends.
    /// </summary>
    public static bool ReadFrame(Stream stream, out byte[] msgData)
    {
        ArgumentNullException.ThrowIfNull(stream);
        msgData = [];
        if (stream.Length - stream.Position < Const.Head_Size)
            return false;
        Span<byte> head = stackalloc byte[4];
        stream.ReadExactly(head);
        var length = BinaryPrimitives.ReadInt32LittleEndian(head);
        if (length < 0 || length > Const.Max_Package_Size)
            throw new InvalidDataException($"The peer announced a frame of {length} bytes; frames hold 0 to {Const.Max_Package_Size} bytes.");
        if (stream.Length - stream.Position < length)
            return false;
        msgData = length == 0 ? [] : new byte[length];
        stream.ReadExactly(msgData);
        return true;
    }
}
