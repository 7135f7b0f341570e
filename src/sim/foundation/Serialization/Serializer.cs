namespace Corvid.Utility.Serialization;

/// <summary>Registration hooks kept for callers; they accept their arguments and do nothing.</summary>
public static class Serializer
{
    public static void RegisterVarint(string name, int defaultValue)
    {
    }

    public static void RegisterFixedInt(string name, int defaultValue)
    {
    }
}
