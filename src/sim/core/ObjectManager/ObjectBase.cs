using System.Globalization;
using System.Text;
using Corvid.Utility;
using Corvid.Utility.Buffer;

namespace Corvid.ObjectManager;

/// <summary>
/// Base of every replicated object and internal message. Only the subclass's own state is serialized; the header
/// fields travel beside it, in the envelope or in a snapshot entry.
/// </summary>
/// <remarks>
/// Snapshots and rollback see only changes made through the store (add, update, delete); an object handed out
/// by the store must be treated as read-only, or its cached clone goes stale.
/// </remarks>
public abstract class ObjectBase
{
    private ObjectBase? m_clone;

    public int Type { get; set; }

    public ObjectId ObjectId { get; set; } = ObjectId.NullObjectId;

    public GameId GameId { get; set; } = GameId.NullId;

    public int InputFrame { get; set; }

    /// <summary>Stamped by the store on every add and update.</summary>
    public long SequenceId { get; set; }

    /// <summary>A new, empty instance of the same class.</summary>
    public abstract ObjectBase CreateInstance();

    /// <summary>Appends the object's own state to the buffer.</summary>
    public abstract void Serialize(ByteBufferWriter<byte> buffer);

    /// <summary>Reads the object's own state from the written part of the buffer.</summary>
    public abstract void Deserialize(ByteBufferWriter<byte> buffer);

    /// <summary>Returns the object's own fields to their initial values before pooling.</summary>
    public abstract void Reset();

    public void DebugPrint(StringBuilder? builder)
    {
        if (builder is null)
        {
            return;
        }

        builder.AppendLine();
        builder.Append("Object Id: ").AppendLine(ObjectId?.ToString());
        builder.Append("Game Id: ").AppendLine(GameId?.ToString());
        builder.Append("Type: ").AppendLine(Type.ToString(CultureInfo.InvariantCulture));
        builder.Append("SequenceId: ").AppendLine(SequenceId.ToString(CultureInfo.InvariantCulture));
        DebugPrintInternal(builder);
    }

    /// <summary>Back to the header state of a fresh object.</summary>
    public void Clear()
    {
        ObjectId = ObjectId.NullObjectId;
        GameId = GameId.NullId;
        InputFrame = 0;
        SequenceId = 0;
        m_clone = null;
    }

    public void ClearClone() => m_clone = null;

    /// <summary>
    /// A copy built through the factory from this object's serialized state, sharing its id and game id. The copy
    /// is cached until <see cref="ClearClone"/>, <see cref="Clear"/> or the store's next update of this object.
    /// </summary>
    public ObjectBase? Clone(IObjectFactory factory)
    {
        ArgumentNullException.ThrowIfNull(factory);
        if (m_clone is not null)
        {
            return m_clone;
        }

        var writer = new ByteBufferWriter<byte>();
        Serialize(writer);
        ObjectBase? clone = factory.CreateObject(Type, ObjectId, GameId, InputFrame, writer);
        if (clone is null)
        {
            return null;
        }

        m_clone = clone;
        ObjectStatsMgr.Instance.LogClone();
        return clone;
    }

    /// <summary>Appends the object's own fields as text.</summary>
    protected abstract void DebugPrintInternal(StringBuilder builder);
}
