namespace FixedMath;

/// <summary>
/// Deterministic functions of <see cref="FP"/>: integer square root and table-driven sine and cosine.
/// </summary>
/// <remarks>
/// <see cref="Sqrt"/> is within half a step (2^-33) of the exact root. <see cref="Sin"/> and <see cref="Cos"/>
/// are within 2.5e-8 of the exact value for every angle: the angle is reduced to turns with a 64-bit
/// fraction of 1/2π (so large angles lose no accuracy to a rounded 2π), then the quarter-wave table of
/// <see cref="TableSteps"/> steps is interpolated linearly (interpolation error at most (π/2/4096)²/8 ≈ 1.84e-8).
/// The table is computed once at start-up from a Taylor series in 62-bit fixed point, so it is the same
/// on every machine.
/// </remarks>
public static class FPMath
{
    /// <summary>Table steps per quarter turn.</summary>
    public const int TableSteps = 4096;

    private const int TableBits = 12;

    // 2^64 / 2π, rounded: multiplies a Q32 angle into a Q96 count of turns.
    private const ulong InverseTwoPiQ64 = 2935890503282001226UL;

    // π/2 × 2^62, rounded.
    private const ulong HalfPiQ62 = 7244019458077122842UL;

    private const ulong QuarterTurn = 1UL << 62;

    private static readonly long[] s_quarterSine = BuildQuarterSine();

    public static FP Abs(FP value) => value.RawValue < 0 ? -value : value;

    public static FP Min(FP a, FP b) => a.RawValue <= b.RawValue ? a : b;

    public static FP Max(FP a, FP b) => a.RawValue >= b.RawValue ? a : b;

    public static FP Clamp(FP value, FP min, FP max) => value < min ? min : value > max ? max : value;

    /// <summary>The largest integer not above the value.</summary>
    public static FP Floor(FP value) => FP.FromRaw(value.RawValue & ~(FP.OneRaw - 1));

    /// <summary>Square root, rounded to the nearest step. A negative value is an argument error.</summary>
    public static FP Sqrt(FP value)
    {
        if (value.RawValue < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(value), value, "The square root of a negative number is undefined.");
        }

        // √(r / 2^32) × 2^32 = √(r × 2^32).
        return FP.FromRaw((long)SqrtRounded((UInt128)(ulong)value.RawValue << 32));
    }

    public static FP Sin(FP radians) => FP.FromRaw(SineOfTurns(ToTurns(radians)));

    public static FP Cos(FP radians) => FP.FromRaw(SineOfTurns(unchecked(ToTurns(radians) + QuarterTurn)));

    /// <summary>Integer square root rounded to the nearest integer.</summary>
    internal static UInt128 SqrtRounded(UInt128 n)
    {
        UInt128 r = SqrtFloor(n);
        // n - r² > r  ⇔  n ≥ (r + ½)² for integers, so the root rounds up.
        return n - r * r > r ? r + 1 : r;
    }

    /// <summary>Floor of the square root, by Newton's method from a start above the root.</summary>
    internal static UInt128 SqrtFloor(UInt128 n)
    {
        if (n < 2)
        {
            return n;
        }

        int bits = 128 - (int)UInt128.LeadingZeroCount(n);
        UInt128 x = UInt128.One << ((bits + 1) / 2);
        while (true)
        {
            UInt128 y = (x + n / x) >> 1;
            if (y >= x)
            {
                return x;
            }

            x = y;
        }
    }

    /// <summary>The angle as a 64-bit fraction of a turn (2^64 = one turn), reduced modulo one turn.</summary>
    private static ulong ToTurns(FP radians)
    {
        // Q32 × Q64 = Q96; the low 96 bits are the fraction of a turn, also for negative angles,
        // since two's-complement truncation is reduction modulo 2^96.
        Int128 turns = (Int128)radians.RawValue * InverseTwoPiQ64;
        return unchecked((ulong)(turns >> 32));
    }

    private static long SineOfTurns(ulong turns)
    {
        ulong quadrant = turns >> 62;
        ulong inQuadrant = turns & (QuarterTurn - 1);
        return quadrant switch
        {
            0 => QuarterSine(inQuadrant),
            1 => QuarterSine(QuarterTurn - inQuadrant),
            2 => -QuarterSine(inQuadrant),
            _ => -QuarterSine(QuarterTurn - inQuadrant),
        };
    }

    /// <summary>sin of u / 2^62 quarter turns, u in [0, 2^62], as a raw Q32 value.</summary>
    private static long QuarterSine(ulong u)
    {
        const int fractionBits = 62 - TableBits;
        int index = (int)(u >> fractionBits);
        if (index >= TableSteps)
        {
            return s_quarterSine[TableSteps];
        }

        // Keep 30 bits of the position between entries so that the product fits 64 bits.
        long t = (long)((u & ((1UL << fractionBits) - 1)) >> (fractionBits - 30));
        long a = s_quarterSine[index];
        long b = s_quarterSine[index + 1];
        return a + (((b - a) * t + (1L << 29)) >> 30);
    }

    private static long[] BuildQuarterSine()
    {
        var table = new long[TableSteps + 1];
        for (int k = 0; k <= TableSteps; k++)
        {
            UInt128 angle = (UInt128)HalfPiQ62 * (uint)k / TableSteps;
            table[k] = (long)((TaylorSineQ62(angle) + (UInt128.One << 29)) >> 30);
        }

        return table;
    }

    /// <summary>sin x for x in [0, π/2], both in unsigned 62-bit fixed point, by its Taylor series.</summary>
    private static UInt128 TaylorSineQ62(UInt128 x)
    {
        UInt128 square = (x * x) >> 62;
        UInt128 term = x;
        UInt128 sum = x;
        for (uint n = 1; n < 20; n++)
        {
            term = ((term * square) >> 62) / ((2 * n) * (2 * n + 1));
            if (term == 0)
            {
                break;
            }

            // Terms shrink monotonically on [0, π/2], so the alternating sum never goes below zero.
            sum = (n & 1) == 1 ? sum - term : sum + term;
        }

        return sum;
    }
}
