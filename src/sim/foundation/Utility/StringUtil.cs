namespace Corvid.Utility;

public static class StringUtil
{
    /// <summary>Two lower-case hexadecimal digits per byte, no separators.</summary>
    public static string ByteArrayToHexString(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        return Convert.ToHexStringLower(data);
    }
}
