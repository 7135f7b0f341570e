using System.Buffers;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;
using System.Security.Cryptography;
using X86Aes = System.Runtime.Intrinsics.X86.Aes;

namespace PlexwireHelper;

/// <summary>
/// AES-256-CBC with PKCS#7 padding on the processor's AES instructions, for the payload cipher's small messages:
/// the platform's one-shot calls set a native cipher context up on every call, which costs more than ciphering a
/// message of a few hundred bytes. The round keys are expanded once per key. Gives the same bytes as the platform.
/// </summary>
internal sealed class AesNiCbc
{
    private const int Rounds = 14;
    private readonly Vector128<byte>[] _enc = new Vector128<byte>[Rounds + 1];
    private readonly Vector128<byte>[] _dec = new Vector128<byte>[Rounds + 1];

    public AesNiCbc(ReadOnlySpan<byte> key)
    {
        if (key.Length != 32)
            throw new ArgumentException("The key must be 32 bytes.", nameof(key));
        var k0 = Vector128.Create(key[..16]);
        var k1 = Vector128.Create(key[16..]);
        _enc[0] = k0;
        _enc[1] = k1;
        for (var i = 2; i <= Rounds; i += 2)
        {
            k0 = Expand(k0, Sse2.Shuffle(KeygenAssist(k1, i / 2).AsUInt32(), 0xFF).AsByte());
            _enc[i] = k0;
            if (i + 1 > Rounds)
                break;
            k1 = Expand(k1, Sse2.Shuffle(X86Aes.KeygenAssist(k0, 0).AsUInt32(), 0xAA).AsByte());
            _enc[i + 1] = k1;
        }
        _dec[0] = _enc[Rounds];
        for (var i = 1; i < Rounds; i++)
            _dec[i] = X86Aes.InverseMixColumns(_enc[Rounds - i]);
        _dec[Rounds] = _enc[0];
    }

    public static bool IsSupported => X86Aes.IsSupported && Sse2.IsSupported;

    public static int CiphertextLength(int plainLength) => (plainLength / 16 + 1) * 16;

    /// <summary>Enciphers <paramref name="plain"/> into <paramref name="output"/>, which holds <see cref="CiphertextLength"/> bytes.</summary>
    public void Encrypt(ReadOnlySpan<byte> plain, ReadOnlySpan<byte> iv, Span<byte> output)
    {
        var full = plain.Length / 16;
        if (output.Length < (full + 1) * 16)
            throw new ArgumentException("The output cannot hold the ciphertext.", nameof(output));
        var chain = Vector128.Create(iv);
        ref var from = ref MemoryMarshal.GetReference(plain);
        ref var to = ref MemoryMarshal.GetReference(output);
        for (var b = 0; b < full; b++)
        {
            chain = EncryptBlock(Vector128.LoadUnsafe(ref from, (nuint)(b * 16)) ^ chain);
            chain.StoreUnsafe(ref to, (nuint)(b * 16));
        }
        Span<byte> last = stackalloc byte[16];
        var rest = plain.Length - full * 16;
        plain[(full * 16)..].CopyTo(last);
        last[rest..].Fill((byte)(16 - rest));
        EncryptBlock(Vector128.Create((ReadOnlySpan<byte>)last) ^ chain).StoreUnsafe(ref to, (nuint)(full * 16));
    }

    /// <summary>
    /// Enciphers padded plain texts in place, each standing behind its IV in <paramref name="data"/>: region i is
    /// the IV at <c>IvAt</c> and <c>Blocks</c> blocks after it. CBC chains the blocks of one text, so four texts
    /// go through the rounds side by side, where one at a time waits out each round's latency.
    /// </summary>
    public void EncryptInPlace(Span<byte> data, ReadOnlySpan<(int IvAt, int Blocks)> regions)
    {
        foreach (var (ivAt, blocks) in regions)
        {
            if (ivAt < 0 || blocks < 1 || (long)ivAt + 16 + (long)blocks * 16 > data.Length)
                throw new ArgumentOutOfRangeException(nameof(regions), "A region runs past the data.");
        }
        ref var d = ref MemoryMarshal.GetReference(data);
        Span<int> at = stackalloc int[4];
        Span<int> left = stackalloc int[4];
        Span<Vector128<byte>> chain = stackalloc Vector128<byte>[4];
        Span<Vector128<byte>> output = stackalloc Vector128<byte>[4];
        var next = 0;
        var active = 0;
        for (var lane = 0; lane < 4; lane++)
            active += Take(data, regions, ref next, lane, at, left, chain) ? 1 : 0;
        while (active > 0)
        {
            var x0 = left[0] > 0 ? Vector128.LoadUnsafe(ref d, (nuint)at[0]) ^ chain[0] : default;
            var x1 = left[1] > 0 ? Vector128.LoadUnsafe(ref d, (nuint)at[1]) ^ chain[1] : default;
            var x2 = left[2] > 0 ? Vector128.LoadUnsafe(ref d, (nuint)at[2]) ^ chain[2] : default;
            var x3 = left[3] > 0 ? Vector128.LoadUnsafe(ref d, (nuint)at[3]) ^ chain[3] : default;
            EncryptBlocks(x0, x1, x2, x3, out output[0], out output[1], out output[2], out output[3]);
            for (var lane = 0; lane < 4; lane++)
            {
                if (left[lane] == 0)
                    continue;
                output[lane].StoreUnsafe(ref d, (nuint)at[lane]);
                chain[lane] = output[lane];
                at[lane] += 16;
                if (--left[lane] == 0 && !Take(data, regions, ref next, lane, at, left, chain))
                    active--;
            }
        }
    }

    // The next region into a free lane; false when none is left.
    private static bool Take(ReadOnlySpan<byte> data, ReadOnlySpan<(int IvAt, int Blocks)> regions, ref int next, int lane,
        Span<int> at, Span<int> left, Span<Vector128<byte>> chain)
    {
        if (next == regions.Length)
            return false;
        var (ivAt, blocks) = regions[next++];
        chain[lane] = Vector128.Create(data.Slice(ivAt, 16));
        at[lane] = ivAt + 16;
        left[lane] = blocks;
        return true;
    }

    /// <summary>
    /// Deciphers into <paramref name="output"/> (at least as long as <paramref name="cipher"/>) and returns the plain
    /// length; <see cref="CryptographicException"/> when the length or the padding is wrong.
    /// </summary>
    public int DecryptInto(ReadOnlySpan<byte> cipher, ReadOnlySpan<byte> iv, Span<byte> output)
    {
        if (cipher.Length == 0 || cipher.Length % 16 != 0)
            throw new CryptographicException("The input data is not a complete block.");
        var plain = output[..cipher.Length];
        DecryptBlocks(cipher, iv, plain);
        int pad = plain[^1];
        var bad = pad is 0 or > 16;
        for (var i = plain.Length - Math.Min(pad, 16); !bad && i < plain.Length; i++)
            bad = plain[i] != pad;
        if (bad)
        {
            plain.Clear();
            throw new CryptographicException("Padding is invalid and cannot be removed.");
        }
        return plain.Length - pad;
    }

    /// <summary>The plain bytes; <see cref="CryptographicException"/> when the length or the padding is wrong.</summary>
    public byte[] Decrypt(ReadOnlySpan<byte> cipher, ReadOnlySpan<byte> iv)
    {
        if (cipher.Length == 0 || cipher.Length % 16 != 0)
            throw new CryptographicException("The input data is not a complete block.");
        // Deciphered whole into scratch space, as the padding is known only at the end.
        byte[]? rented = null;
        var plain = cipher.Length <= 1024 ? stackalloc byte[cipher.Length] : (rented = ArrayPool<byte>.Shared.Rent(cipher.Length)).AsSpan(0, cipher.Length);
        try
        {
            DecryptBlocks(cipher, iv, plain);
            int pad = plain[^1];
            if (pad is 0 or > 16)
                throw new CryptographicException("Padding is invalid and cannot be removed.");
            for (var i = plain.Length - pad; i < plain.Length; i++)
            {
                if (plain[i] != pad)
                    throw new CryptographicException("Padding is invalid and cannot be removed.");
            }
            return plain[..^pad].ToArray();
        }
        finally
        {
            if (rented is not null)
            {
                plain.Clear();
                ArrayPool<byte>.Shared.Return(rented);
            }
        }
    }

    // The blocks do not depend on each other: four at a time keep the AES unit busy, where one at a time waits out
    // each round's latency. A last group of fewer blocks fills its lanes with its last block again.
    private void DecryptBlocks(ReadOnlySpan<byte> cipher, ReadOnlySpan<byte> iv, Span<byte> plain)
    {
        var blocks = cipher.Length / 16;
        if (plain.Length < blocks * 16)
            throw new ArgumentException("The output cannot hold the plain text.", nameof(plain));
        ref var from = ref MemoryMarshal.GetReference(cipher);
        ref var to = ref MemoryMarshal.GetReference(plain);
        var chain = Vector128.Create(iv);
        for (var b = 0; b < blocks; b += 4)
        {
            var n = Math.Min(4, blocks - b);
            var at = (nuint)(b * 16);
            var c0 = Vector128.LoadUnsafe(ref from, at);
            var c1 = n > 1 ? Vector128.LoadUnsafe(ref from, at + 16) : c0;
            var c2 = n > 2 ? Vector128.LoadUnsafe(ref from, at + 32) : c1;
            var c3 = n > 3 ? Vector128.LoadUnsafe(ref from, at + 48) : c2;
            DecryptBlocks(c0, c1, c2, c3, out var p0, out var p1, out var p2, out var p3);
            (p0 ^ chain).StoreUnsafe(ref to, at);
            if (n > 1)
                (p1 ^ c0).StoreUnsafe(ref to, at + 16);
            if (n > 2)
                (p2 ^ c1).StoreUnsafe(ref to, at + 32);
            if (n > 3)
                (p3 ^ c2).StoreUnsafe(ref to, at + 48);
            chain = c3;
        }
    }

    private Vector128<byte> EncryptBlock(Vector128<byte> x)
    {
        ref var k = ref MemoryMarshal.GetArrayDataReference(_enc);
        x ^= k;
        for (var r = 1; r < Rounds; r++)
            x = X86Aes.Encrypt(x, Unsafe.Add(ref k, r));
        return X86Aes.EncryptLast(x, Unsafe.Add(ref k, Rounds));
    }

    private void EncryptBlocks(Vector128<byte> x0, Vector128<byte> x1, Vector128<byte> x2, Vector128<byte> x3,
        out Vector128<byte> y0, out Vector128<byte> y1, out Vector128<byte> y2, out Vector128<byte> y3)
    {
        ref var k = ref MemoryMarshal.GetArrayDataReference(_enc);
        var key = k;
        x0 ^= key;
        x1 ^= key;
        x2 ^= key;
        x3 ^= key;
        for (var r = 1; r < Rounds; r++)
        {
            key = Unsafe.Add(ref k, r);
            x0 = X86Aes.Encrypt(x0, key);
            x1 = X86Aes.Encrypt(x1, key);
            x2 = X86Aes.Encrypt(x2, key);
            x3 = X86Aes.Encrypt(x3, key);
        }
        key = Unsafe.Add(ref k, Rounds);
        y0 = X86Aes.EncryptLast(x0, key);
        y1 = X86Aes.EncryptLast(x1, key);
        y2 = X86Aes.EncryptLast(x2, key);
        y3 = X86Aes.EncryptLast(x3, key);
    }

    private void DecryptBlocks(Vector128<byte> c0, Vector128<byte> c1, Vector128<byte> c2, Vector128<byte> c3,
        out Vector128<byte> p0, out Vector128<byte> p1, out Vector128<byte> p2, out Vector128<byte> p3)
    {
        ref var k = ref MemoryMarshal.GetArrayDataReference(_dec);
        var key = k;
        c0 ^= key;
        c1 ^= key;
        c2 ^= key;
        c3 ^= key;
        for (var r = 1; r < Rounds; r++)
        {
            key = Unsafe.Add(ref k, r);
            c0 = X86Aes.Decrypt(c0, key);
            c1 = X86Aes.Decrypt(c1, key);
            c2 = X86Aes.Decrypt(c2, key);
            c3 = X86Aes.Decrypt(c3, key);
        }
        key = Unsafe.Add(ref k, Rounds);
        p0 = X86Aes.DecryptLast(c0, key);
        p1 = X86Aes.DecryptLast(c1, key);
        p2 = X86Aes.DecryptLast(c2, key);
        p3 = X86Aes.DecryptLast(c3, key);
    }

    private static Vector128<byte> Expand(Vector128<byte> k, Vector128<byte> t)
    {
        k ^= Sse2.ShiftLeftLogical128BitLane(k, 4);
        k ^= Sse2.ShiftLeftLogical128BitLane(k, 4);
        k ^= Sse2.ShiftLeftLogical128BitLane(k, 4);
        return k ^ t;
    }

    // The round constant must be an immediate of the instruction.
    private static Vector128<byte> KeygenAssist(Vector128<byte> k, int step) => step switch
    {
        1 => X86Aes.KeygenAssist(k, 0x01),
        2 => X86Aes.KeygenAssist(k, 0x02),
        3 => X86Aes.KeygenAssist(k, 0x04),
        4 => X86Aes.KeygenAssist(k, 0x08),
        5 => X86Aes.KeygenAssist(k, 0x10),
        6 => X86Aes.KeygenAssist(k, 0x20),
        _ => X86Aes.KeygenAssist(k, 0x40),
    };
}
