namespace ZK_Common;

/// <summary>Map and collision grid precision and the conversions between float and integer units.</summary>
public static class MapConst
{
    public static string s_pathScriptBase = "Assets/Editor/Terrain/";
    public static int s_gridMapPrecision = 100;
    public static float s_gridMapPrecision_Inv = 0.01f;
    public static int s_gridCollidePrecision = 20;

    // 0.2, not 1/20: stored collision grids were written with this step, so one integer unit is 0.2 float units.
    public static float s_gridCollidePrecision_Inv = 0.2f;

    public static float ToMapFloat(int x) => x / (float)s_gridMapPrecision;

    public static int ToMapInt(float x) => round(x * s_gridMapPrecision);

    public static void ToMapFloatXZ(int x, int z, out float f_x, out float f_z)
    {
        f_x = ToMapFloat(x);
        f_z = ToMapFloat(z);
    }

    public static void ToMapIntXZ(float x, float z, out int i_x, out int i_z)
    {
        i_x = ToMapInt(x);
        i_z = ToMapInt(z);
    }

    public static float ToCollideFloat(int x) => s_gridCollidePrecision_Inv * x;

    public static int ToCollideInt(float x) => round(x / s_gridCollidePrecision_Inv);

    public static void ToCollideFloatXZ(int x, int z, out float f_x, out float f_z)
    {
        f_x = ToCollideFloat(x);
        f_z = ToCollideFloat(z);
    }

    public static void ToCollideIntXZ(float x, float z, out int i_x, out int i_z)
    {
        i_x = ToCollideInt(x);
        i_z = ToCollideInt(z);
    }

    /// <summary>Half away from zero.</summary>
    private static int round(float v) => v >= 0 ? (int)(v + 0.5f) : -(int)(0.5f - v);
}
