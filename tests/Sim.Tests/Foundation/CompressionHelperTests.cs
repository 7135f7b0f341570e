/*
 * Runs CompressionHelper through round trips and through input it cannot decode. The packed data
 * does not replace knowing the decoded length, so callers pass that length to Decompress. A failed
 * decode gives null and one error line in the sink, while a target that is too small for Compress
 * is told by a negative result.
 */
using Corvid.Utility;

namespace Sim.Tests.Foundation;

public class CompressionHelperTests : FoundationTestBase
{
    private static byte[] Sample()
    {
        var data = new byte[5000];
        for (int i = 0; i < data.Length; i++)
        {
            // Index 7 gives 'c' and index 34 gives the byte 34: repetitive enough to shrink, yet
            // not uniform.
            data[i] = (byte)(i % 17 == 0 ? i : 'a' + i % 5);
        }

        return data;
    }

    [Fact]
    public void Round_trip_in_all_forms()
    {
        byte[] data = Sample();
        byte[] packed = CompressionHelper.Compress(data);
        Assert.True(packed.Length < data.Length);
        Assert.Equal(data, CompressionHelper.Decompress(packed, data.Length));

        CompressionHelper.Compress(data, 100, 1000, out byte[] dest, out int destLength);
        // The returned array may be longer than the packed data, so only its first destLength
        // bytes are decoded.
        Assert.True(destLength <= dest.Length);
        Assert.Equal(data[100..1100], CompressionHelper.Decompress(dest[..destLength], 1000));

        var target = new byte[16];
        Assert.True(CompressionHelper.Compress(data, 0, data.Length, target, 0, target.Length) < 0);

        // Empty input still round-trips to an empty array, which keeps it distinct from the null
        // of a failure.
        byte[] emptyPacked = CompressionHelper.Compress([]);
        Assert.Equal(Array.Empty<byte>(), CompressionHelper.Decompress(emptyPacked, 0));
        Assert.Empty(Sink.Lines);
    }

    [Fact]
    public void Bad_input_is_reported_as_a_failure()
    {
        byte[] data = Sample();
        byte[] packed = CompressionHelper.Compress(data);

        // Each of these used to come back as a zero-padded array that looked decoded.
        Assert.Null(CompressionHelper.Decompress(packed[..(packed.Length / 2)], data.Length));
        // A length ten too long must fail rather than return a partly filled array; a negative or
        // huge length also gives null instead of throwing.
        Assert.Null(CompressionHelper.Decompress(packed, data.Length + 10));
        Assert.Null(CompressionHelper.Decompress([0xFF, 0xFF, 0xFF, 0xFF], 100));
        Assert.Null(CompressionHelper.Decompress(packed, -1));
        Assert.Null(CompressionHelper.Decompress(packed, int.MaxValue));
        Assert.Equal(5, Sink.Lines.Count);
        Assert.All(Sink.Lines, line => Assert.StartsWith("error:CompressionHelper: Decompression failed", line, StringComparison.Ordinal));
    }
}
