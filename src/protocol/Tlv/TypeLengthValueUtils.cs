/*
 * Stamps TLV packets with a sequence id and a mask, either on a new packet, on a reused one or on
 * one rebuilt from an earlier request. The three paths share Flag, which reads the codec's
 * compression and key settings at the moment of the call. New and reused packets advance
 * sequenceCount, while a rebuilt one keeps its request's id. The two Check methods read the mask
 * back, and the Reverse helpers swap byte order without touching any state.
 */
using System.Buffers.Binary;
using Quillmoor.Core.Primitives;

namespace PlexwireHelper;

/// <summary>Builds TLV packets numbered and flagged for the codec's current settings; its sequence counter is its own.</summary>
public class TypeLengthValueUtils : Singleton<TypeLengthValueUtils>
{
    public const ushort FLAG_ENCRYPT = 0x08;
    public const ushort SERIALIZE_JSON = 0x10;
    public const ushort SERIALIZE_PROTOBUF = 0x20;
    public const ushort FLAG_COMPRESS_GZIP = 0x40;
    public const ushort FLAG_COMPRESS_SNAPPY = 0x80;
    /// <summary>
    /// Both compression bits together (0x40 + 0x80), so one test covers either algorithm.
    /// </summary>
    public const ushort FLAG_COMPRESS = 0xC0;

    private uint sequenceCount;
    private readonly TypeLengthValueSerializeType serializeType = TypeLengthValueSerializeType.Protobuf;

    protected TypeLengthValueUtils()
    {
    }

    public TypeLengthValuePacket GenTypeLengthValuePacket()
    {
        var packet = NewFlaggedPacket();
        packet.Sequence = GetSequenceId();
        return packet;
    }

    /// <summary>Empties <paramref name="packet"/> and numbers and flags it as a new one, so one packet object serves every send.</summary>
    public TypeLengthValuePacket GenTypeLengthValuePacket(TypeLengthValuePacket packet)
    {
        ArgumentNullException.ThrowIfNull(packet);
        packet.Clear();
        Flag(packet);
        packet.Sequence = GetSequenceId();
        return packet;
    }

    /// <summary>The next id: 1 first; after 2147483647 comes 2.</summary>
    public uint GetSequenceId()
    {
        // The ceiling keeps ids within the positive range of an int, the type they are converted
        // from when a request is recovered.
        if (sequenceCount >= int.MaxValue)
            sequenceCount = 1;
        return ++sequenceCount;
    }

    /// <summary>Rebuilds a sent packet for resending: its sequence id and messages, flagged for the settings now in force.</summary>
    public TypeLengthValuePacket RecoveryTypeLengthValuePacket(ProtoRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        var packet = NewFlaggedPacket();
        packet.Sequence = (uint)request.SequenceID;
        foreach (var proto in request.Protos)
        {
            packet.AddProto(proto);
            // A message without metadata still travels; it just adds no entries to the packet.
            if (proto.Metadata is null)
                continue;
            foreach (var (key, value) in proto.Metadata)
                packet.SetMetaData(key, value);
        }
        return packet;
    }

    public bool CheckPacketEncrypt(TypeLengthValuePacket packet) => (packet.Mask & FLAG_ENCRYPT) != 0;

    /// <summary>
    /// A mask of 0x68 (0x40 + 0x20 + 0x08) gives 0x40 here, so the packet counts as compressed.
    /// </summary>
    public bool CheckPacketCompress(TypeLengthValuePacket packet) => (packet.Mask & FLAG_COMPRESS) != 0;

    /// <summary>
    /// Works in place, so the caller's own array changes.
    /// </summary>
    public void ReverseBytes(byte[] bytes) => Array.Reverse(bytes);

    public ushort ReverseUshort(ushort value) => BinaryPrimitives.ReverseEndianness(value);

    /// <summary>
    /// For example, 0x01020304 becomes 0x04030201.
    /// </summary>
    public uint ReverseUint(uint value) => BinaryPrimitives.ReverseEndianness(value);

    public ulong ReverseUlong(ulong value) => BinaryPrimitives.ReverseEndianness(value);

    internal void ResetForTests(uint sequence = 0) => sequenceCount = sequence;

    private TypeLengthValuePacket NewFlaggedPacket()
    {
        var packet = new TypeLengthValuePacket();
        Flag(packet);
        return packet;
    }

    private void Flag(TypeLengthValuePacket packet)
    {
        var codec = PlexwireUtil.Instance;
        if (codec.Compress != CompressType.NoCompress)
            packet.SetMaskCompress();
        if (codec.HasAesKey)
            packet.SetMaskEncrypt();
        // OR keeps the bits set above; with serializeType fixed at Protobuf, this adds 0x20.
        packet.Mask |= serializeType == TypeLengthValueSerializeType.Json ? SERIALIZE_JSON : SERIALIZE_PROTOBUF;
    }
}
