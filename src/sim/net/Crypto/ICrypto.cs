using Corvid.Utility.Buffer;

namespace Corvid.Network;

/// <summary>A payload cipher that transforms bytes in place; enciphering and deciphering may be the same operation.</summary>
public interface ICrypto
{
    /// <summary>Enciphers the first <paramref name="count"/> written bytes of the writer in place.</summary>
    void Encrypt(ByteBufferWriter<byte> writer, int count);

    /// <summary>Deciphers the first <paramref name="count"/> written bytes of the writer in place.</summary>
    void Decrypt(ByteBufferWriter<byte> writer, int count);

    /// <summary>Applies the keystream to the whole span in place, from the start of the keystream.</summary>
    void Transform(Span<byte> data);
}
