using Corvid.Utility;
using Corvid.Utility.Buffer;

namespace Corvid.ObjectManager;

/// <summary>Builds detached replicated objects from their header fields and serialized state.</summary>
public interface IObjectFactory
{
    /// <summary>
    /// A new object of the registered type with these header fields, its state read from the written part of
    /// <paramref name="deserializeData"/> when one is given; none (with a logged error) when the type is unknown
    /// or the state cannot be read. The object is not added to any store.
    /// </summary>
    ObjectBase? CreateObject(int objectType, ObjectId objectId, GameId gameId, int inputFrame, ByteBufferWriter<byte>? deserializeData);
}
