/*
 * Supplies the smallest useful ObjectBase for the tests, with one int that can be written, read
 * back and reset. A registered instance acts as a prototype: CreateInstance makes an empty object
 * of the same type, and Deserialize then fills it.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.Text;
using Corvid.ObjectManager;
using Corvid.Utility.Buffer;

namespace Sim.Tests.Messages;

/// <summary>A replicated object whose state is one little-endian int; any other state length is bad data.</summary>
internal class TestObject : ObjectBase
{
    public const int TypeId = 7;

    public TestObject()
    {
        Type = TypeId;
    }

    public int Value { get; set; }

    /// <summary>
    /// Counts the calls to Reset, so a test can tell whether an object was reset.
    /// </summary>
    public int Resets { get; private set; }

    public static TestObject Make(int value, int type = TypeId) => new() { Value = value, Type = type };

    /// <summary>
    /// The type is copied from this instance, so a prototype made with another type id produces
    /// objects of that type.
    /// </summary>
    public override ObjectBase CreateInstance() => new TestObject { Type = Type };

    public override void Serialize(ByteBufferWriter<byte> buffer)
    {
        BinaryPrimitives.WriteInt32LittleEndian(buffer.GetSpan(4), Value);
        buffer.Advance(4);
    }

    public override void Deserialize(ByteBufferWriter<byte> buffer)
    {
        // The length is checked before Value is assigned, so bad data leaves the object as it was.
        if (buffer.WrittenCount != 4)
        {
            throw new FormatException("state must be 4 bytes");
        }

        Value = BinaryPrimitives.ReadInt32LittleEndian(buffer.WrittenSpan);
    }

    public override void Reset()
    {
        Resets++;
        Value = 0;
    }

    protected override void DebugPrintInternal(StringBuilder builder) =>
        builder.Append("Value: ").AppendLine(Value.ToString(CultureInfo.InvariantCulture));
}
