/*
 * Defines one value kind, Varint, with the number zero.
 */
namespace Corvid.Utility.Serialization;

public enum ValueType
{
    Varint = 0,
}
