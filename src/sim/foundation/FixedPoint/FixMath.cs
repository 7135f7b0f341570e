namespace Corvid.Utility.FixedPointy;

/// <summary>Integer square root and table-driven sine and cosine in degrees for <see cref="Fix"/>.</summary>
public static class FixMath
{
    /// <summary>π brought to 8 fractional bits (3.140625).</summary>
    public static readonly Fix PI = Fix.FromRaw(804);

    private const int QuarterDegreesPerTurn = 1440;

    // sin(k/4 degrees) for k = 0..360: sin × 2^32 rounded, then (v + 2^23) >> 24. Kept as constants
    // so that no machine's floating-point sine can change a bit of it.
    private static readonly int[] _quarterSine = CheckTable(
    [
        0, 1, 2, 3, 4, 6, 7, 8, 9, 10, 11, 12, 13, 15, 16, 17, 18, 19, 20, 21, 22, 23, 25, 26, 27, 28, 29, 30, 31, 32,
        33, 35, 36, 37, 38, 39, 40, 41, 42, 43, 44, 46, 47, 48, 49, 50, 51, 52, 53, 54, 55, 56, 58, 59, 60, 61, 62, 63,
        64, 65, 66, 67, 68, 69, 71, 72, 73, 74, 75, 76, 77, 78, 79, 80, 81, 82, 83, 84, 85, 87, 88, 89, 90, 91, 92, 93,
        94, 95, 96, 97, 98, 99, 100, 101, 102, 103, 104, 105, 106, 107, 108, 109, 110, 111, 112, 113, 114, 115, 116,
        117, 118, 119, 120, 121, 122, 123, 124, 125, 126, 127, 128, 129, 130, 131, 132, 133, 134, 135, 136, 137, 138,
        138, 139, 140, 141, 142, 143, 144, 145, 146, 147, 148, 149, 150, 150, 151, 152, 153, 154, 155, 156, 157, 158,
        158, 159, 160, 161, 162, 163, 164, 165, 165, 166, 167, 168, 169, 170, 170, 171, 172, 173, 174, 175, 175, 176,
        177, 178, 179, 179, 180, 181, 182, 183, 183, 184, 185, 186, 186, 187, 188, 189, 189, 190, 191, 192, 192, 193,
        194, 195, 195, 196, 197, 198, 198, 199, 200, 200, 201, 202, 202, 203, 204, 204, 205, 206, 206, 207, 208, 208,
        209, 210, 210, 211, 212, 212, 213, 213, 214, 215, 215, 216, 217, 217, 218, 218, 219, 219, 220, 221, 221, 222,
        222, 223, 223, 224, 224, 225, 226, 226, 227, 227, 228, 228, 229, 229, 230, 230, 231, 231, 232, 232, 232, 233,
        233, 234, 234, 235, 235, 236, 236, 237, 237, 237, 238, 238, 239, 239, 239, 240, 240, 241, 241, 241, 242, 242,
        242, 243, 243, 243, 244, 244, 244, 245, 245, 245, 246, 246, 246, 247, 247, 247, 248, 248, 248, 248, 249, 249,
        249, 249, 250, 250, 250, 250, 251, 251, 251, 251, 252, 252, 252, 252, 252, 252, 253, 253, 253, 253, 253, 254,
        254, 254, 254, 254, 254, 254, 254, 255, 255, 255, 255, 255, 255, 255, 255, 255, 255, 256, 256, 256, 256, 256,
        256, 256, 256, 256, 256, 256, 256, 256, 256, 256,
    ]);

    /// <summary>
    /// Floor of √N by Newton's method. The start is the power of two just above the root, so the result is
    /// right for every N (a fixed start of 2^21 stopped at 2^21 for every N above 2^42).
    /// </summary>
    public static ulong SqrtULong(ulong N)
    {
        int bits = 64 - (int)ulong.LeadingZeroCount(N);
        ulong x = 1UL << ((bits + 1) / 2);
        while (true)
        {
            ulong y = (x + N / x) >> 1;
            if (y >= x)
            {
                return x;
            }

            x = y;
            if (x == 0)
            {
                return 0;
            }
        }
    }

    public static Fix Cos(Fix degrees) => Fix.FromRaw(CosRaw((long)degrees.Raw));

    /// <summary>cos(x − 90°).</summary>
    public static Fix Sin(Fix degrees) => Fix.FromRaw(CosRaw((long)degrees.Raw - 23040));

    /// <summary>Cosine of a raw angle in degrees, as a raw value.</summary>
    public static int CosRaw(int raw) => CosRaw((long)raw);

    // Widened to 64 bits so that int.MinValue has an absolute value and Sin's shift cannot wrap.
    private static int CosRaw(long raw)
    {
        raw = Math.Abs(raw);
        long index = raw >> 6;
        int t = (int)(raw & 63);
        long v = Lookup(index);
        if (t != 0)
        {
            v = (v * (64 - t) + Lookup(index + 1) * t + 32) >> 6;
        }

        return (int)v;
    }

    private static long Lookup(long quarterDegrees)
    {
        int i = (int)(quarterDegrees % QuarterDegreesPerTurn);
        return i switch
        {
            <= 359 => _quarterSine[360 - i],
            <= 719 => -_quarterSine[i - 360],
            <= 1079 => -_quarterSine[1080 - i],
            _ => _quarterSine[i - 1080],
        };
    }

    private static int[] CheckTable(int[] table)
    {
        if (table.Length != 361)
        {
            throw new InvalidOperationException("FixMath: the quarter-degree sine table must hold 361 entries.");
        }

        return table;
    }
}
