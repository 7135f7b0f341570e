/*
 * Selects which of two serialization flags TypeLengthValueUtils sets in a packet's mask.
 */
namespace PlexwireHelper;

public enum TypeLengthValueSerializeType
{
    Json = 0,
    Protobuf = 1,
}
