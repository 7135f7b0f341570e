using System.Buffers.Binary;
using System.Runtime.Intrinsics;
using System.Security.Cryptography;
using Corvid.Utility.Buffer;

namespace Corvid.Network;

/// <summary>
/// The framework's payload keystream: AES block encryption of a 16-byte big-endian counter, XORed over the data.
/// </summary>
/// <remarks>
/// The game server speaks this exact form, so it must not be "corrected": the keystream comes in units as long
/// as the key, each unit the 16 AES bytes of one counter value followed by zero bytes (with a 32-byte key, bytes
/// 16 to 31 of every 32 pass unchanged), and every call starts again from the initial counter. With a 16-byte key
/// this is plain AES-CTR. Host thread only: the transform and the scratch blocks are shared by all calls.
/// </remarks>
public class CryptoAesCTR : ICrypto
{
    private const int BlockSize = 16;

    // Counter blocks enciphered per transform call; 64 blocks cover 1 KiB of payload with a 16-byte key.
    private const int BatchBlocks = 64;

    private readonly Aes aesManaged;
    private readonly byte[] m_counterBlocks = new byte[BatchBlocks * BlockSize];
    private readonly byte[] m_keyBlocks = new byte[BatchBlocks * BlockSize];
    private ICryptoTransform cryptor;
    private byte[] m_iv;
    private int m_unitLength;

    public CryptoAesCTR(byte[] key, byte[] iv)
    {
        ValidateKey(key);
        ValidateIV(iv);
        aesManaged = Aes.Create();
        aesManaged.Mode = CipherMode.ECB;
        aesManaged.Padding = PaddingMode.None;
        aesManaged.Key = key;
        m_unitLength = key.Length;
        m_iv = (byte[])iv.Clone();
        cryptor = aesManaged.CreateEncryptor();
    }

    /// <summary>The AES key; 16, 24 or 32 bytes. Setting it rebuilds the block transform.</summary>
    public byte[] Key
    {
        get => aesManaged.Key;
        set
        {
            ValidateKey(value);
            aesManaged.Key = value;
            m_unitLength = value.Length;
            cryptor.Dispose();
            cryptor = aesManaged.CreateEncryptor();
        }
    }

    /// <summary>The initial counter, 16 bytes.</summary>
    public byte[] IV
    {
        get => (byte[])m_iv.Clone();
        set
        {
            ValidateIV(value);
            m_iv = (byte[])value.Clone();
        }
    }

    /// <summary>A copy of the array whose first <paramref name="count"/> bytes are enciphered.</summary>
    public virtual byte[] Encrypt(byte[] array, int count) => TransformCopy(array, count);

    public virtual byte[] Decrypt(byte[] array, int count) => TransformCopy(array, count);

    public virtual void Encrypt(ByteBufferWriter<byte> writer, int count) => Transform(WriterSpan(writer, count));

    public virtual void Decrypt(ByteBufferWriter<byte> writer, int count) => Transform(WriterSpan(writer, count));

    public void Transform(Span<byte> data)
    {
        int unit = m_unitLength;
        ulong hi = BinaryPrimitives.ReadUInt64BigEndian(m_iv);
        ulong lo = BinaryPrimitives.ReadUInt64BigEndian(m_iv.AsSpan(8));
        int units = (data.Length + unit - 1) / unit;
        int done = 0;
        while (done < units)
        {
            int batch = Math.Min(BatchBlocks, units - done);
            for (int b = 0; b < batch; b++)
            {
                Span<byte> block = m_counterBlocks.AsSpan(b * BlockSize, BlockSize);
                BinaryPrimitives.WriteUInt64BigEndian(block, hi);
                BinaryPrimitives.WriteUInt64BigEndian(block[8..], lo);

                // 128-bit big-endian increment; a carry out of the top is dropped.
                lo++;
                if (lo == 0)
                {
                    hi++;
                }
            }

            int bytes = batch * BlockSize;
            cryptor.TransformBlock(m_counterBlocks, 0, bytes, m_keyBlocks, 0);
            for (int b = 0; b < batch; b++)
            {
                int start = (done + b) * unit;
                int length = Math.Min(BlockSize, data.Length - start);
                XorBlock(data.Slice(start, length), m_keyBlocks.AsSpan(b * BlockSize, BlockSize));
            }

            done += batch;
        }
    }

    private static void XorBlock(Span<byte> target, ReadOnlySpan<byte> keystream)
    {
        if (target.Length == BlockSize)
        {
            Vector128<byte> value = Vector128.Create<byte>(target) ^ Vector128.Create(keystream);
            value.CopyTo(target);
            return;
        }

        for (int i = 0; i < target.Length; i++)
        {
            target[i] ^= keystream[i];
        }
    }

    private static Span<byte> WriterSpan(ByteBufferWriter<byte> writer, int count)
    {
        ArgumentNullException.ThrowIfNull(writer);
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(count, writer.WrittenCount);
        return writer.GetBuffer().AsSpan(0, count);
    }

    private byte[] TransformCopy(byte[] array, int count)
    {
        ArgumentNullException.ThrowIfNull(array);
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(count, array.Length);
        byte[] copy = (byte[])array.Clone();
        Transform(copy.AsSpan(0, count));
        return copy;
    }

    private static void ValidateKey(byte[] key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (key.Length is not (16 or 24 or 32))
        {
            throw new ArgumentException("The key must be 16, 24 or 32 bytes long.", nameof(key));
        }
    }

    private static void ValidateIV(byte[] iv)
    {
        ArgumentNullException.ThrowIfNull(iv);
        if (iv.Length != BlockSize)
        {
            throw new ArgumentException("The initial counter must be 16 bytes long.", nameof(iv));
        }
    }
}
