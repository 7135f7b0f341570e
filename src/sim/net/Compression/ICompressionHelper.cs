namespace Corvid.Network;

/// <summary>Compression hook handed to every connection and socket; no link applies it, so messages travel as they are.</summary>
public interface ICompressionHelper
{
    byte[] Compress(byte[] inBuf, out int compressedSize);

    byte[] Decompress(byte[] inBuf, int uncompressedSize);
}
