/// <summary>How much of a coarser mip a Gaussian of a given deviation lets through at each level of a mip blur.</summary>
public static class MipmapGaussianBlur
{
    public const float ln4 = 1.3862944f;

    public static float CalcBlendWeight(float sigma, float level)
    {
        var a = MathF.Pow(2f, 2f * level);
        var s = 2f * MathF.PI * sigma * sigma;
        var w = a * a * ln4 / (s * (s + a));
        return float.IsNaN(w) ? 1f : Math.Clamp(w, 0f, 1f);
    }
}
