/*
 * Hands back the caller's own array in both directions without copying it, so input and output
 * share storage, and uncompressedSize has no effect.
 */
namespace Corvid.Network;

/// <summary>Pass-through compression: both directions return the input.</summary>
public class CompressionHelperStub : ICompressionHelper
{
    public byte[] Compress(byte[] inBuf, out int compressedSize)
    {
        ArgumentNullException.ThrowIfNull(inBuf);
        compressedSize = inBuf.Length;
        return inBuf;
    }

    public byte[] Decompress(byte[] inBuf, int uncompressedSize)
    {
        ArgumentNullException.ThrowIfNull(inBuf);
        return inBuf;
    }
}
