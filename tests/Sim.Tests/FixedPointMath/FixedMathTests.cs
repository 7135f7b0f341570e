/*
 * Measures FP, a 64-bit fixed-point number with 32 fractional bits, against double arithmetic. F
 * turns a double into an FP and D turns it back; references are computed from the converted value
 * where the input may not be exact, so conversion error is not blamed on the operation. Basic
 * arithmetic and roots must land within half a step, sine and cosine within TrigBound. Where hosts
 * must agree bit for bit, raw values are compared instead.
 */
using FixedMath;

namespace Sim.Tests.FixedPointMath;

public class FixedMathTests
{
    private const double Step = 1.0 / (1L << 32);
    /// <summary>
    /// Roughly 107 steps, far looser than the half step demanded of arithmetic and roots.
    /// </summary>
    private const double TrigBound = 2.5e-8;

    // Slack for the double reference itself: a few units of its last place.
    private static double Slack(double reference) => Math.Abs(reference) * 4e-16;

    private static FP F(double value) => FP.FromDouble(value);

    /// <summary>
    /// Exact while the raw value fits in the 53 bits of a double, that is for magnitudes up to
    /// about two million; the division by a power of two adds no error.
    /// </summary>
    private static double D(FP value) => (double)value.RawValue / (1L << 32);

    /// <summary>
    /// The rows mix signs and sizes. 46000.25 * 46000.75 is about 2.116e9, close under the limit of
    /// 2^31, and 1e-9 / 1e5 is far smaller than one step and must come out as zero.
    /// </summary>
    [Theory]
    [InlineData(1.5, 2.25)]
    [InlineData(-3.75, 0.1)]
    [InlineData(12345.678, -0.001)]
    [InlineData(0.5, 0.5)]
    [InlineData(-7, -3)]
    [InlineData(1e-9, 1e5)]
    [InlineData(30000, 30000)]
    [InlineData(-46000.25, 46000.75)]
    [InlineData(3.0000000001, 0.3333333333)]
    public void Arithmetic_matches_double_within_half_a_step(double x, double y)
    {
        FP a = F(x);
        FP b = F(y);
        double ea = D(a);
        double eb = D(b);

        // Zero tolerance is possible because sums and differences of these inputs are exact in
        // both formats.
        Assert.Equal(ea + eb, D(a + b), 0.0);
        Assert.Equal(ea - eb, D(a - b), 0.0);

        double product = ea * eb;
        Assert.InRange(Math.Abs(D(a * b) - product), 0, Step / 2 + Slack(product));

        double quotient = ea / eb;
        Assert.InRange(Math.Abs(D(a / b) - quotient), 0, Step / 2 + Slack(quotient));
    }

    [Fact]
    public void Products_round_half_up_and_division_by_zero_throws()
    {
        // 2^-32 × 0.5 is exactly half a step: it rounds up to one step; −2^-32 × 0.5 rounds up to zero.
        Assert.Equal(1, (FP.Epsilon * FP.Half).RawValue);
        Assert.Equal(0, (-FP.Epsilon * FP.Half).RawValue);
        Assert.Throws<DivideByZeroException>(() => FP.One / FP.Zero);
    }

    /// <summary>
    /// The second value is 2^-32, the smallest positive FP, whose root is exactly 2^-16; the last
    /// lies half a unit below the top of the range.
    /// </summary>
    [Theory]
    [InlineData(0.0)]
    [InlineData(2.3283064365386963e-10)]
    [InlineData(0.25)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(123456.789)]
    [InlineData(2147483647.5)]
    public void Sqrt_is_within_half_a_step(double x)
    {
        FP root = FPMath.Sqrt(F(x));
        double reference = Math.Sqrt(D(F(x)));
        Assert.InRange(Math.Abs(D(root) - reference), 0, Step / 2 + Slack(reference));
    }

    [Fact]
    public void Sqrt_of_the_largest_value_and_of_a_negative_one()
    {
        // √(2^31 − 2^-32) is just below 46340.95; the root of the raw value needs more than 64 bits in between.
        double reference = Math.Sqrt((double)long.MaxValue / (1L << 32));
        Assert.InRange(Math.Abs(D(FPMath.Sqrt(FP.MaxValue)) - reference), 0, Step / 2 + Slack(reference));
        // Even one step below zero is rejected, not rounded to zero.
        Assert.Throws<ArgumentOutOfRangeException>(() => FPMath.Sqrt(-FP.Epsilon));
    }

    /// <summary>
    /// The last angle, 2^28, is some 43 million turns. An error of one step per turn in the
    /// reduction would add up to about 0.01, far beyond the bound, so the reduction needs more
    /// digits of pi than an FP holds.
    /// </summary>
    [Theory]
    [InlineData(0.0)]
    [InlineData(Math.PI / 6)]
    [InlineData(Math.PI / 4)]
    [InlineData(Math.PI / 2)]
    [InlineData(Math.PI)]
    [InlineData(-Math.PI / 2)]
    [InlineData(3 * Math.PI / 2)]
    [InlineData(1e-6)]
    [InlineData(100)]
    [InlineData(-12345.6789)]
    [InlineData(99999.999)]
    [InlineData(268435456.0)]
    public void Sin_and_cos_are_within_the_stated_bound(double x)
    {
        // The reference takes the angle as the FP holds it, so only the function's own error is measured.
        FP angle = F(x);
        double exact = D(angle);
        Assert.InRange(Math.Abs(D(FPMath.Sin(angle)) - Math.Sin(exact)), 0, TrigBound);
        Assert.InRange(Math.Abs(D(FPMath.Cos(angle)) - Math.Cos(exact)), 0, TrigBound);
    }

    [Fact]
    public void Sin_and_cos_hold_the_bound_over_a_dense_sweep()
    {
        double worst = 0;
        // The stride is about 2.87 radians, which gives 28 angles from -40 to 40, each at a
        // different point of the circle.
        for (long raw = -40L << 32; raw <= 40L << 32; raw += 12_345_678_901)
        {
            FP angle = FP.FromRaw(raw);
            double exact = D(angle);
            worst = Math.Max(worst, Math.Abs(D(FPMath.Sin(angle)) - Math.Sin(exact)));
            worst = Math.Max(worst, Math.Abs(D(FPMath.Cos(angle)) - Math.Cos(exact)));
        }

        // Only the largest error is kept, so a failure shows its size but not the angle.
        Assert.InRange(worst, 0, TrigBound);
    }

    [Fact]
    public void Trigonometry_gives_the_same_bits_everywhere()
    {
        // Pinned outputs: a change of table, reduction or rounding shows up here before it desyncs two hosts.
        Assert.Equal(0, FPMath.Sin(FP.Zero).RawValue);
        Assert.Equal(FP.One.RawValue, FPMath.Cos(FP.Zero).RawValue);
        Assert.Equal(-1945858406L, FPMath.Sin(FP.FromRaw(123456789012L)).RawValue);
        Assert.Equal(-3828887432L, FPMath.Cos(FP.FromRaw(123456789012L)).RawValue);
        // Raw 1 << 60 is the angle 2^28, so the reduction of very large angles is pinned too.
        Assert.Equal(-4235689007L, FPMath.Sin(FP.FromRaw(1L << 60)).RawValue);
        // Sine must be odd to the last bit; rounding that favours one direction would break this
        // for negative angles.
        Assert.Equal(FPMath.Sin(FP.FromRaw(-987654321098L)).RawValue, -FPMath.Sin(FP.FromRaw(987654321098L)).RawValue);
    }

    [Fact]
    public void Floor_takes_the_upper_bits()
    {
        Assert.Equal(-1, F(-0.5).FloorToInt());
        Assert.Equal(2, F(2.75).FloorToInt());
        // The cast to int rounds down as well, unlike a cast from double, which would give -2.
        Assert.Equal(-3, (int)F(-2.000001));
        Assert.Equal(F(-3), FPMath.Floor(F(-2.5)));
    }

    [Fact]
    public void Vector_products_and_lengths_match_double()
    {
        var a = new FPVector(F(1.5), F(-2), F(0.25));
        var b = new FPVector(F(-4), F(0.5), F(3));

        Assert.InRange(Math.Abs(D(FPVector.Dot(a, b)) - (-6 - 1 + 0.75)), 0, Step / 2);
        FPVector cross = FPVector.Cross(a, b);
        // The inputs are exact binary fractions, so equality can be strict. For x: -2 * 3 - 0.25 *
        // 0.5 = -6.125.
        Assert.Equal(new FPVector(F(-6.125), F(-5.5), F(-7.25)), cross);

        // Components this large overflow a naive x*x in Q31.32; the length must still be right.
        var big = new FPVector(F(20000), F(-30000), F(40000));
        // The squares add up to 2.9e9, above the 2^31 limit of an FP, while the length itself,
        // about 53,852, fits easily.
        double reference = Math.Sqrt(20000.0 * 20000 + 30000.0 * 30000 + 40000.0 * 40000);
        Assert.InRange(Math.Abs(D(big.magnitude) - reference), 0, Step / 2 + Slack(reference));
        // Four steps allow for the separate rounding of three components and of the length taken
        // from them.
        Assert.InRange(Math.Abs(D(big.normalized.magnitude) - 1), 0, 4 * Step);

        var flat = new FPVector2(F(30000), F(40000));
        Assert.Equal(F(50000), flat.magnitude);
        Assert.Equal(new FPVector2(F(0.6), F(0.8)), flat.normalized);
        // A zero vector has no direction; it comes back as zero instead of causing a division by
        // zero.
        Assert.Equal(FPVector.zero, FPVector.zero.normalized);
    }
}
