namespace Quillmoor.Rendering;

/// <summary>Mip sizes shared by the depth of field and the Gaussian blur.</summary>
internal static class MipBlur
{
    /// <summary>The power of two closest to <paramref name="v"/> (ties go up).</summary>
    public static int ClosestPowerOfTwo(int v)
    {
        if (v <= 1)
            return 1;
        var lower = 1 << (31 - System.Numerics.BitOperations.LeadingZeroCount((uint)v));
        var upper = lower << 1;
        return v - lower < upper - v ? lower : upper;
    }

    public static (int MipCount, int LMipCount, int Pw, int Ph) Counts(int width, int height)
    {
        var pw = ClosestPowerOfTwo(width);
        var ph = ClosestPowerOfTwo(height);
        return ((int)MathF.Log2(Math.Max(pw, ph)), Math.Max(1, (int)MathF.Log2(ph)), pw, ph);
    }
}
