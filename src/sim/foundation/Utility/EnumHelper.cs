namespace Corvid.Utility;

public static class EnumHelper
{
    /// <summary>The value of <typeparamref name="T"/> with that number, also one that names no member.</summary>
    public static T FromInt<T>(int value)
        where T : struct, Enum => (T)Enum.ToObject(typeof(T), value);
}
