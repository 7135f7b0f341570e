/*
 * Names the index widths Mesh chooses between, 16 or 32 bits.
 */
namespace Engine.Graphics;

public enum IndexFormat
{
    UInt16 = 0,
    UInt32 = 1,
}
