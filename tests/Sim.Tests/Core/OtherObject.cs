using System.Text;
using Corvid.ObjectManager;
using Corvid.Utility.Buffer;

namespace Sim.Tests.Core;

/// <summary>A second object type without state, registered only where a test needs it.</summary>
internal sealed class OtherObject : ObjectBase
{
    public const int TypeId = 8;

    public OtherObject()
    {
        Type = TypeId;
    }

    public override ObjectBase CreateInstance() => new OtherObject();

    public override void Serialize(ByteBufferWriter<byte> buffer)
    {
    }

    public override void Deserialize(ByteBufferWriter<byte> buffer)
    {
    }

    public override void Reset()
    {
    }

    protected override void DebugPrintInternal(StringBuilder builder)
    {
    }
}
