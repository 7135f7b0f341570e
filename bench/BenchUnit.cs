/*
 * Holds one integer, stored as four little-endian bytes whatever the machine's byte order;
 * Serialize and Deserialize must agree on that layout.
 */
using System.Buffers.Binary;
using System.Text;
using Corvid.ObjectManager;
using Corvid.Utility.Buffer;

namespace Benchmarks;

/// <summary>A stored object of the simulation benchmarks: one 32-bit value.</summary>
internal sealed class BenchUnit : ObjectBase
{
    public const int TypeId = 32;

    public BenchUnit()
    {
        Type = TypeId;
    }

    public int Value { get; set; }

    public override ObjectBase CreateInstance() => new BenchUnit();

    public override void Serialize(ByteBufferWriter<byte> buffer)
    {
        // GetSpan only provides room; Advance is what counts the four bytes as written, so that
        // WrittenSpan covers them when Deserialize reads.
        BinaryPrimitives.WriteInt32LittleEndian(buffer.GetSpan(4), Value);
        buffer.Advance(4);
    }

    public override void Deserialize(ByteBufferWriter<byte> buffer) => Value = BinaryPrimitives.ReadInt32LittleEndian(buffer.WrittenSpan);

    public override void Reset() => Value = 0;

    protected override void DebugPrintInternal(StringBuilder builder)
    {
    }
}
