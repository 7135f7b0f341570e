/*
 * Generates a keystream in 64-byte blocks and XORs it into the caller's buffer in place. Reset
 * loads the key, nonce and counter, Transform consumes the current block, and NextBlock refills it
 * when it runs out. Since the position carries over, splitting data over several calls gives the
 * same result as one call, provided the order is kept. To decipher, start again from the same key,
 * nonce and counter.
 */
using System.Buffers.Binary;
using System.Numerics;

namespace Quillmoor.Core.Security.Cryptography;

/// <summary>
/// A streaming ChaCha20 cipher (the RFC 8439 block function: 256-bit key, 96-bit nonce, 32-bit block counter,
/// 20 rounds). Enciphering and deciphering are the same XOR; the keystream position carries over between calls.
/// Not for sharing between threads.
/// </summary>
public sealed class ChaCha20
{
    public const int CACHE_SIZE = 1024;

    /// <summary>
    /// The four fixed words that fill the first row of the state in every block.
    /// </summary>
    private const uint Sigma0 = 0x61707865;
    private const uint Sigma1 = 0x3320646e;
    private const uint Sigma2 = 0x79622d32;
    private const uint Sigma3 = 0x6b206574;

    private readonly uint[] key = new uint[8];
    private readonly uint[] nonce = new uint[3];
    private uint blockCounter;
    private readonly uint[] state = new uint[16];
    private readonly uint[] prev = new uint[16];
    private readonly byte[] block = new byte[64];
    /// <summary>
    /// Index of the next unused byte in block; 64 means the block is used up.
    /// </summary>
    private int pos;

    public ChaCha20(byte[] Key, uint BlockCounter, byte[] Nonce)
    {
        Reset(Key, BlockCounter, Nonce);
    }

    /// <summary>Restarts the keystream with new parameters.</summary>
    public void Reset(byte[] Key, uint BlockCounter, byte[] Nonce)
    {
        ArgumentNullException.ThrowIfNull(Key);
        ArgumentNullException.ThrowIfNull(Nonce);
        // Both lengths are checked before any field changes, so a rejected Reset leaves the
        // running keystream intact.
        if (Key.Length != 32)
            throw new ArgumentException("ChaCha20 keys must be 32 bytes (256 bits) long.", nameof(Key));
        if (Nonce.Length != 12)
            throw new ArgumentException("ChaCha20 nonces must be 12 bytes (96 bits) long.", nameof(Nonce));
        // Words are read little-endian on every platform: bytes 01 02 03 04 become 0x04030201.
        for (var i = 0; i < 8; i++)
            key[i] = BinaryPrimitives.ReadUInt32LittleEndian(Key.AsSpan(i * 4));
        for (var i = 0; i < 3; i++)
            nonce[i] = BinaryPrimitives.ReadUInt32LittleEndian(Nonce.AsSpan(i * 4));
        blockCounter = BlockCounter;
        Array.Clear(state);
        Array.Clear(prev);
        Array.Clear(block);
        // Marks the block as used up, so the first Transform generates one from the new
        // parameters.
        pos = 64;
    }

    public void EncryptOrDecrypt(byte[] Data)
    {
        ArgumentNullException.ThrowIfNull(Data);
        Transform(Data);
    }

    public void EncryptOrDecrypt(byte[] Data, int length)
    {
        ArgumentNullException.ThrowIfNull(Data);
        // Checked before any byte is touched, so a bad length neither alters the data nor advances
        // the keystream.
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(length, Data.Length);
        Transform(Data.AsSpan(0, length));
    }

    /// <summary>XORs the span in place with the next keystream bytes.</summary>
    public void Transform(Span<byte> data)
    {
        // After a reset, 100 bytes take 64 from the first block and 36 from the second, leaving
        // pos at 36. A following call with 30 bytes takes the remaining 28 and then 2 from a third
        // block. An empty span generates nothing.
        while (data.Length > 0)
        {
            if (pos == 64)
                NextBlock();
            var n = Math.Min(64 - pos, data.Length);
            Xor(data[..n], block.AsSpan(pos, n));
            pos += n;
            data = data[n..];
        }
    }

    private static void Xor(Span<byte> data, ReadOnlySpan<byte> stream)
    {
        var i = 0;
        if (Vector.IsHardwareAccelerated)
        {
            // Whole vectors first, then the tail byte by byte: with a width of 32, 40 bytes are
            // one vector and 8 single steps. Both paths give the same bytes.
            var width = Vector<byte>.Count;
            for (; i + width <= data.Length; i += width)
                (new Vector<byte>(data[i..]) ^ new Vector<byte>(stream[i..])).CopyTo(data[i..]);
        }
        for (; i < data.Length; i++)
            data[i] ^= stream[i];
    }

    private void NextBlock()
    {
        // State layout: words 0-3 constants, 4-11 key, 12 block counter, 13-15 nonce.
        state[0] = Sigma0;
        state[1] = Sigma1;
        state[2] = Sigma2;
        state[3] = Sigma3;
        for (var i = 0; i < 8; i++)
            state[4 + i] = key[i];
        state[12] = blockCounter;
        // The counter wraps rather than failing: readers of stored files must reproduce the writer's keystream.
        blockCounter = unchecked(blockCounter + 1);
        state[13] = nonce[0];
        state[14] = nonce[1];
        state[15] = nonce[2];
        // The rounds overwrite state, and the input words are needed again for the final addition.
        Array.Copy(state, prev, 16);
        // Each pass is two rounds, so ten passes make the 20 rounds.
        for (var round = 0; round < 10; round++)
        {
            // The first four calls mix the columns of the 4 by 4 state, the next four its
            // diagonals.
            QuarterRound(0, 4, 8, 12);
            QuarterRound(1, 5, 9, 13);
            QuarterRound(2, 6, 10, 14);
            QuarterRound(3, 7, 11, 15);
            QuarterRound(0, 5, 10, 15);
            QuarterRound(1, 6, 11, 12);
            QuarterRound(2, 7, 8, 13);
            QuarterRound(3, 4, 9, 14);
        }
        for (var i = 0; i < 16; i++)
        {
            // Adding the input back keeps the rounds from simply being run backwards to recover
            // the key.
            state[i] = unchecked(state[i] + prev[i]);
            BinaryPrimitives.WriteUInt32LittleEndian(block.AsSpan(i * 4), state[i]);
        }
        pos = 0;
    }

    /// <summary>
    /// Mixes four words of state, given by index, in place. Each line uses the results of the one
    /// before, so the order is fixed; additions wrap modulo 2^32.
    /// </summary>
    private void QuarterRound(int a, int b, int c, int d)
    {
        var s = state;
        unchecked
        {
            s[a] += s[b]; s[d] = BitOperations.RotateLeft(s[d] ^ s[a], 16);
            s[c] += s[d]; s[b] = BitOperations.RotateLeft(s[b] ^ s[c], 12);
            s[a] += s[b]; s[d] = BitOperations.RotateLeft(s[d] ^ s[a], 8);
            s[c] += s[d]; s[b] = BitOperations.RotateLeft(s[b] ^ s[c], 7);
        }
    }
}
