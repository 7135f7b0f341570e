using Corvid.Core;
using Corvid.Network;
using Corvid.ObjectManager;
using Corvid.Proto;
using Corvid.Utility;
using Corvid.Utility.Buffer;
using Corvid.Utility.ObjectPool;
using Corvid.Utility.Serialization;
using Google.Protobuf;

namespace Corvid.MessageControl;

/// <summary>
/// The pooled envelope of every framework message: a small header and an opaque payload.
/// </summary>
/// <remarks>
/// <para>Wire form: byte 0 is 0xCD; bytes 1-2 are the bitmap slot, the presence bitmap of the eleven header
/// fields as a varint (a bitmap below 128 leaves the second slot byte 0); then, in bit order, the varint of each
/// field that differs from its default (negative values take five bytes); then the payload up to the end of the
/// envelope, whose length the framing supplies.</para>
/// <para>The destinations (<see cref="SendToHostSingle"/>, <see cref="SendToHostList"/>) are the distributing
/// side's own setting and never travel: a peer reads every byte after the eleven header fields as payload.</para>
/// <para>The payload held here is always plaintext. Where the settings ask for it, the payload cipher is applied
/// to the copy written into the output buffer, never to <see cref="Data"/>; so an envelope that is sent on two
/// links, recorded, cloned or kept after sending still holds what its builder put in, and each serialization
/// enciphers exactly once. The bytes on the wire are those of enciphering the payload in place.</para>
/// <para>Envelopes come from the process-wide pool; whoever holds one last calls <see cref="Free"/>, after which
/// it must not be used. A component that keeps a message beyond the call keeps a <see cref="Clone"/>.</para>
/// </remarks>
public class MessageData : IPoolable
{
    public const byte magic = 205;
    public const int magicSize = 1;

    public const string k_objType = "ot";
    public const string k_msgType = "mt";
    public const string k_objId = "oid";
    public const string k_gameIdHost = "gh";
    public const string k_gameIdInstance = "gi";
    public const string k_frame = "frame";
    public const string k_seqNum = "sn";
    public const string k_hostId = "hid";
    public const string k_dualKcpTcp = "dkt";
    public const string k_inputFrame = "if";
    public const string k_errorCode = "err";

    private const int m_frameDefault = -1;
    private const int m_seqNumDefault = 0;
    private const int m_hostIdDefault = -1;
    private const int m_inputFrameDefault = -1;
    private const int m_errorCodeDefault = 0;
    private const int m_dualKcpTcpDefault = 0;

    private const int FieldCount = 11;
    private const int InitialPayloadCapacity = 256;

    private const string TooShort = "MessageData: Unable to deserialize message, buffer too short.  Message not deserialized.";
    private const string Malformed = "MessageData: Unable to deserialize message, malformed header.  Message not deserialized.";

    // The tracker fixes the field order and the width of the bitmap slot; the codec below walks the same table
    // by index instead of looking fields up by name for every message.
    private static readonly SerializationTracker s_layout = CreateLayout();
    private static readonly int s_maxMapSize = s_layout.MaxMapSize;

    private bool m_inPool;

    public MessageData()
    {
        SetFresh();
    }

    /// <summary>Width in bytes of the bitmap slot: 2 for the eleven header fields.</summary>
    public static int MaxMapSize => s_maxMapSize;

    public int Frame { get; set; }

    public int SeqNum { get; set; }

    public int HostId { get; set; }

    /// <summary>Marker of the dual KCP/TCP sender on duplicated messages; 0 otherwise.</summary>
    public int DualKcpTcp { get; set; }

    public MessageType MsgType { get; set; }

    /// <summary>The registered object type of the payload; for protocol and control messages the schema message id.</summary>
    public int ObjectType { get; set; }

    public ObjectId ObjectId { get; set; } = ObjectId.NullObjectId;

    public GameId GameId { get; set; } = GameId.NullId;

    public int InputFrame { get; set; }

    public int ErrorCode { get; set; }

    /// <summary>The payload; its written part is what is sent.</summary>
    public ByteBufferWriter<byte>? Data { get; set; }

    /// <summary>
    /// Destination for the distributing side: -2 all hosts, -1 none (then <see cref="SendToHostList"/>), else one
    /// host id. Not sent; a received envelope holds -1.
    /// </summary>
    public int SendToHostSingle { get; set; }

    public List<int>? SendToHostList { get; set; }

    public bool IsProtocol => MsgType == MessageType.Protocol;

    public bool IsProtocolOOB => MsgType == MessageType.ProtocolOOB;

    public bool IsControl => MsgType == MessageType.Control;

    public bool IsInternal => MsgType == MessageType.Internal;

    public bool IsInputType => MsgType == MessageType.Input;

    public bool IsResultType => MsgType is MessageType.CreateObject or MessageType.DestroyObject or MessageType.UpdateObject;

    public bool IsDirectType => MsgType == MessageType.Direct;

    /// <summary>An envelope holding the object's state and header fields.</summary>
    public static MessageData CreatePooled(ObjectBase? obj, MessageType messageType, int sendToHostSingle, List<int>? sendToHostList)
    {
        MessageData message = Rent();
        if (obj is null)
        {
            DLog.LogWarning("MesssageData.CreatePooled: Attempt to create MessageData with null Object.  MessageData created but not initialized.");
            return message;
        }

        obj.Serialize(message.Data!);
        message.ObjectType = obj.Type;
        message.ObjectId = obj.ObjectId;
        message.GameId = obj.GameId;
        message.InputFrame = obj.InputFrame;
        message.MsgType = messageType;
        message.SendToHostSingle = sendToHostSingle;
        message.SendToHostList = sendToHostList;
        return message;
    }

    public static MessageData CreateProtocolMessage(int objectType, IMessage data, bool isOOB) =>
        CreateSchemaMessage(objectType, data, isOOB ? MessageType.ProtocolOOB : MessageType.Protocol, m_hostIdDefault);

    public static MessageData CreateControlMessage(int objectType, IMessage data, int srcHostId) =>
        CreateSchemaMessage(objectType, data, MessageType.Control, srcHostId);

    /// <summary>The bytes of a header-only control envelope, as the gateway handshake sends them.</summary>
    public static byte[] ControlMessageHead(int objectType, int srcHostId)
    {
        MessageData message = Rent();
        message.MsgType = MessageType.Control;
        message.ObjectType = objectType;
        message.HostId = srcHostId;
        message.InputFrame = m_inputFrameDefault;
        byte[] bytes = message.Serialize()!;
        message.Free();
        return bytes;
    }

    /// <summary>A pooled envelope read from the bytes, or none (logged) when they are not a well-formed envelope.</summary>
    public static MessageData? CreateFromBytes(byte[] netBuffer, int bufferSize) => CreateFromBytes(netBuffer, 0, bufferSize);

    public static MessageData? CreateFromBytes(byte[] netBuffer, int offset, int bufferSize)
    {
        ArgumentNullException.ThrowIfNull(netBuffer);
        return CreateFromSpan(netBuffer, offset, bufferSize);
    }

    public static MessageData? CreateFromByteString(ByteString buf)
    {
        ArgumentNullException.ThrowIfNull(buf);
        return CreateFromSpan(buf.Span, 0, buf.Length);
    }

    /// <summary>Sets every header and destination field; the envelope takes over <paramref name="data"/> as its payload.</summary>
    public void Initialize(
        GameId gameId,
        int objectType,
        ObjectId objectId,
        ByteBufferWriter<byte>? data,
        int frame,
        int seqNum,
        int hostId,
        MessageType type,
        int sendToHostSingle,
        List<int>? sendToHostList,
        int inputFrame,
        int errorCode)
    {
        SetHeader(gameId, objectType, objectId, frame, seqNum, hostId, type, sendToHostSingle, sendToHostList, inputFrame, errorCode);
        Data = data;
    }

    /// <summary>As the other form, with the payload written from a schema message.</summary>
    public void Initialize(
        GameId gameId,
        int objectType,
        ObjectId objectId,
        IMessage data,
        int frame,
        int seqNum,
        int hostId,
        MessageType type,
        int sendToHostSingle,
        List<int>? sendToHostList,
        int inputFrame,
        int errorCode)
    {
        ArgumentNullException.ThrowIfNull(data);
        SetHeader(gameId, objectType, objectId, frame, seqNum, hostId, type, sendToHostSingle, sendToHostList, inputFrame, errorCode);
        ByteBufferWriter<byte> payload = ClearedPayload();
        data.WriteTo(payload);
    }

    /// <summary>A pooled copy with its own payload; every field is copied except the dual-send marker.</summary>
    public MessageData Clone()
    {
        MessageData copy = Rent();
        copy.Frame = Frame;
        copy.SeqNum = SeqNum;
        copy.HostId = HostId;
        copy.MsgType = MsgType;
        copy.ObjectType = ObjectType;
        copy.ObjectId = ObjectId;
        copy.GameId = GameId;
        copy.InputFrame = InputFrame;
        copy.ErrorCode = ErrorCode;
        copy.SendToHostSingle = SendToHostSingle;
        copy.SendToHostList = SendToHostList is null ? null : [.. SendToHostList];
        if (Data is not null)
        {
            Data.WrittenSpan.CopyTo(copy.Data!.GetSpan(Data.WrittenCount));
            copy.Data.Advance(Data.WrittenCount);
        }

        return copy;
    }

    public void SetDistribution(int sendToHostSingle, List<int>? sendToHostList)
    {
        SendToHostSingle = sendToHostSingle;
        SendToHostList = sendToHostList;
    }

    /// <summary>True when both payloads hold the same bytes; headers are not compared.</summary>
    public bool CompareData(MessageData? inData)
    {
        if (inData is null || Data is null || inData.Data is null)
        {
            return false;
        }

        if (ReferenceEquals(Data, inData.Data))
        {
            return true;
        }

        return Data.WrittenSpan.SequenceEqual(inData.Data.WrittenSpan);
    }

    /// <summary>The exact number of bytes <see cref="Serialize(Span{byte})"/> writes.</summary>
    public int GetSerializedSize()
    {
        Span<int> values = stackalloc int[FieldCount];
        int bitmap = FillHeader(values);
        int size = magicSize + s_maxMapSize;
        for (int i = 0; i < FieldCount; i++)
        {
            if ((bitmap & (1 << i)) != 0)
            {
                size += Varint.Size(values[i]);
            }
        }

        return size + (Data?.WrittenCount ?? 0);
    }

    /// <summary>A new array holding the envelope, or none (logged) when the payload cannot be enciphered.</summary>
    public byte[]? Serialize()
    {
        byte[] bytes = new byte[GetSerializedSize()];
        return Serialize(bytes.AsSpan()) < 0 ? null : bytes;
    }

    /// <summary>Writes the envelope at the start of the buffer; returns its length, or -1 (logged) when nothing was written.</summary>
    public int Serialize(byte[] buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        return Serialize(buffer.AsSpan());
    }

    /// <summary>Writes the envelope at the start of the span; bytes after it are untouched. Returns its length, or -1.</summary>
    public int Serialize(Span<byte> buffer)
    {
        Span<int> values = stackalloc int[FieldCount];
        int bitmap = FillHeader(values);
        int headerSize = magicSize + s_maxMapSize;
        for (int i = 0; i < FieldCount; i++)
        {
            if ((bitmap & (1 << i)) != 0)
            {
                headerSize += Varint.Size(values[i]);
            }
        }

        int payloadLength = Data?.WrittenCount ?? 0;
        int size = headerSize + payloadLength;
        if (buffer.Length < size)
        {
            DLog.LogError($"MessageData: Unable to serialize message of type {(ControlMessageId)ObjectType}, MsgType {MsgType}.  Buffer too small (buffer size {buffer.Length}, message size {size}.  Message not serialized.");
            return -1;
        }

        ICrypto? crypto = null;
        if (payloadLength > 0 && PayloadIsEnciphered(MsgType, ObjectType))
        {
            crypto = NetworkProtocol.Instance.Crypto;
            if (crypto is null)
            {
                DLog.LogError($"MessageData: Unable to serialize message of type {(ControlMessageId)ObjectType}, MsgType {MsgType}.  No payload cipher available.  Message not serialized.");
                return -1;
            }
        }

        buffer[0] = magic;

        // The slot is always two bytes wide; a one-byte bitmap leaves the second byte 0, so equal envelopes give
        // equal bytes whatever the reused buffer held before.
        if (bitmap < 0x80)
        {
            buffer[1] = (byte)bitmap;
            buffer[2] = 0;
        }
        else
        {
            buffer[1] = (byte)(bitmap | 0x80);
            buffer[2] = (byte)(bitmap >> 7);
        }

        int position = magicSize + s_maxMapSize;
        for (int i = 0; i < FieldCount; i++)
        {
            if ((bitmap & (1 << i)) != 0)
            {
                position = WriteVarint(buffer, position, (uint)values[i]);
            }
        }

        if (payloadLength > 0)
        {
            Span<byte> payload = buffer.Slice(position, payloadLength);
            Data!.WrittenSpan.CopyTo(payload);
            crypto?.Transform(payload);
        }

        return size;
    }

    /// <summary>Fills this envelope from <paramref name="size"/> bytes; false (logged, envelope unchanged) when they are not a well-formed envelope.</summary>
    public bool Deserialize(byte[] buffer, int size)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        return Deserialize(buffer, 0, size);
    }

    /// <summary>
    /// Fills this envelope from the bytes [offset, offset + size). The marker byte is skipped without testing it.
    /// A range outside the buffer, a header that runs past the range or sets bits of no known field, and a
    /// payload that should be enciphered while no cipher is available are refused: the call logs, returns false
    /// and leaves the envelope as it was.
    /// </summary>
    public bool Deserialize(ReadOnlySpan<byte> buffer, int offset, int size)
    {
        if (offset < 0 || size < 0 || offset > buffer.Length - size)
        {
            DLog.LogError(TooShort);
            return false;
        }

        ReadOnlySpan<byte> bytes = buffer.Slice(offset, size);
        if (!TryReadVarint(bytes, magicSize, out uint bitmap, out int position) || (bitmap >> FieldCount) != 0)
        {
            DLog.LogError(Malformed);
            return false;
        }

        position = Math.Max(position, magicSize + s_maxMapSize);
        if (position > bytes.Length)
        {
            DLog.LogError(Malformed);
            return false;
        }

        Span<int> values = stackalloc int[FieldCount];
        for (int i = 0; i < FieldCount; i++)
        {
            if ((bitmap & (1u << i)) == 0)
            {
                values[i] = s_defaults[i];
            }
            else if (TryReadVarint(bytes, position, out uint value, out position))
            {
                values[i] = (int)value;
            }
            else
            {
                DLog.LogError(Malformed);
                return false;
            }
        }

        var msgType = (MessageType)values[1];

        ICrypto? crypto = null;
        if (PayloadIsEnciphered(msgType, values[0]))
        {
            crypto = NetworkProtocol.Instance.Crypto;
            if (crypto is null)
            {
                DLog.LogError("MessageData: Unable to deserialize message, no payload cipher available.  Message not deserialized.");
                return false;
            }
        }

        ObjectType = values[0];
        MsgType = msgType;
        ObjectId = values[2] == ObjectId.NULL_OBJECT_ID_VALUE ? ObjectId.NullObjectId : ObjectId.CreateRaw(values[2]);
        GameId = values[3] == 0 && values[4] == 0 ? GameId.NullId : new GameId(values[3], values[4]);
        Frame = values[5];
        SeqNum = values[6];
        HostId = values[7];
        DualKcpTcp = values[8];
        InputFrame = values[9];
        ErrorCode = values[10];
        SendToHostSingle = -1;
        SendToHostList = null;
        ReadOnlySpan<byte> payload = bytes[position..];
        ByteBufferWriter<byte> data = ClearedPayload();
        if (!payload.IsEmpty)
        {
            Span<byte> target = data.GetSpan(payload.Length)[..payload.Length];
            payload.CopyTo(target);
            data.Advance(payload.Length);
            crypto?.Transform(target);
        }

        return true;
    }

    /// <summary>Returns the envelope to the pool; it must not be used afterwards.</summary>
    public void Free()
    {
        if (m_inPool)
        {
            // A second return would put one envelope in the pool twice and hand it to two later users.
            DLog.LogError($"MessageData.Free: Attempt to free an envelope (MsgType {MsgType}, ObjectType {ObjectType}) that is already free.  Free ignored.");
            return;
        }

        m_inPool = true;
        ObjectPoolMgr.Instance.GetMessageDataPool().Return(this);
    }

    /// <summary>Pool hook: every header and destination field back to its fresh value, the payload emptied.</summary>
    public void Reset()
    {
        SetFresh();
        m_inPool = true;
    }

    /// <summary>Whether the payload of such a message travels enciphered; both ends decide on these facts alone.</summary>
    internal static bool PayloadIsEnciphered(MessageType msgType, int objectType)
    {
        Params settings = Params.Instance;
        return msgType != MessageType.Control
            && settings.EnableCrypto
            && settings.IgnoreCrypto?.Contains(objectType) != true;
    }

    private static ReadOnlySpan<int> s_defaults => [0, 0, 0, 0, 0, m_frameDefault, m_seqNumDefault, m_hostIdDefault, m_dualKcpTcpDefault, m_inputFrameDefault, m_errorCodeDefault];

    private static MessageData Rent()
    {
        MessageData message = ObjectPoolMgr.Instance.GetMessageDataPool().Rent();
        message.m_inPool = false;
        message.Data ??= new ByteBufferWriter<byte>(InitialPayloadCapacity);
        return message;
    }

    private static MessageData? CreateFromSpan(ReadOnlySpan<byte> bytes, int offset, int size)
    {
        MessageData message = Rent();
        if (message.Deserialize(bytes, offset, size))
        {
            return message;
        }

        message.Free();
        return null;
    }

    private static MessageData CreateSchemaMessage(int objectType, IMessage data, MessageType type, int hostId)
    {
        ArgumentNullException.ThrowIfNull(data);
        MessageData message = Rent();
        message.MsgType = type;
        message.ObjectType = objectType;
        message.HostId = hostId;
        message.InputFrame = m_inputFrameDefault;
        data.WriteTo(message.Data!);
        return message;
    }

    private static SerializationTracker CreateLayout()
    {
        var tracker = new SerializationTracker();
        tracker.Register(k_objType, 0);
        tracker.Register(k_msgType, 0);
        tracker.Register(k_objId, ObjectId.NULL_OBJECT_ID_VALUE);
        tracker.Register(k_gameIdHost, GameId.NullId.HostId);
        tracker.Register(k_gameIdInstance, GameId.NullId.InstanceId);
        tracker.Register(k_frame, m_frameDefault);
        tracker.Register(k_seqNum, m_seqNumDefault);
        tracker.Register(k_hostId, m_hostIdDefault);
        tracker.Register(k_dualKcpTcp, m_dualKcpTcpDefault);
        tracker.Register(k_inputFrame, m_inputFrameDefault);
        tracker.Register(k_errorCode, m_errorCodeDefault);
        return tracker;
    }

    private static int WriteVarint(Span<byte> target, int position, uint value)
    {
        while (value >= 0x80)
        {
            target[position++] = (byte)(value | 0x80);
            value >>= 7;
        }

        target[position++] = (byte)value;
        return position;
    }

    // Never throws: a value that runs past the end or past five bytes is reported as malformed.
    private static bool TryReadVarint(ReadOnlySpan<byte> source, int position, out uint value, out int end)
    {
        value = 0;
        for (int shift = 0; shift < 35; shift += 7)
        {
            if (position >= source.Length)
            {
                end = position;
                return false;
            }

            byte b = source[position++];
            value |= (uint)(b & 0x7F) << shift;
            if ((b & 0x80) == 0)
            {
                end = position;
                return true;
            }
        }

        end = position;
        return false;
    }

    private int FillHeader(Span<int> values)
    {
        values[0] = ObjectType;
        values[1] = (int)MsgType;
        values[2] = ObjectId?.Value ?? ObjectId.NULL_OBJECT_ID_VALUE;
        values[3] = GameId?.HostId ?? 0;
        values[4] = GameId?.InstanceId ?? 0;
        values[5] = Frame;
        values[6] = SeqNum;
        values[7] = HostId;
        values[8] = DualKcpTcp;
        values[9] = InputFrame;
        values[10] = ErrorCode;
        ReadOnlySpan<int> defaults = s_defaults;
        int bitmap = 0;
        for (int i = 0; i < FieldCount; i++)
        {
            if (values[i] != defaults[i])
            {
                bitmap |= 1 << i;
            }
        }

        return bitmap;
    }

    private void SetHeader(
        GameId gameId,
        int objectType,
        ObjectId objectId,
        int frame,
        int seqNum,
        int hostId,
        MessageType type,
        int sendToHostSingle,
        List<int>? sendToHostList,
        int inputFrame,
        int errorCode)
    {
        GameId = gameId;
        ObjectType = objectType;
        ObjectId = objectId;
        Frame = frame;
        SeqNum = seqNum;
        HostId = hostId;
        MsgType = type;
        SendToHostSingle = sendToHostSingle;
        SendToHostList = sendToHostList;
        InputFrame = inputFrame;
        ErrorCode = errorCode;
        DualKcpTcp = m_dualKcpTcpDefault;
    }

    private ByteBufferWriter<byte> ClearedPayload()
    {
        if (Data is null)
        {
            Data = new ByteBufferWriter<byte>(InitialPayloadCapacity);
        }
        else
        {
            Data.Clear();
        }

        return Data;
    }

    private void SetFresh()
    {
        Frame = m_frameDefault;
        SeqNum = m_seqNumDefault;
        HostId = m_hostIdDefault;
        DualKcpTcp = m_dualKcpTcpDefault;
        MsgType = MessageType.Invalid;
        ObjectType = 0;
        ObjectId = ObjectId.NullObjectId;
        GameId = GameId.NullId;
        InputFrame = 0;
        ErrorCode = m_errorCodeDefault;
        SendToHostSingle = -1;
        SendToHostList = null;
        ClearedPayload();
    }
}
