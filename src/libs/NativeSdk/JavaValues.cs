/*
 * Serves the generic calls of JavaClass and JavaObject, converting independently of the machine's
 * culture and reporting a mismatch with the class and member that answered.
 */
using System.Globalization;

namespace NativeSdk;

/// <summary>Turns the boxed answer of a native call into the type the caller asked for.</summary>
internal static class JavaValues
{
    public static T? To<T>(object? value, string className, string member)
    {
        // An unanswered call thus reads as 0, false or null.
        if (value is null)
            return default;
        if (value is T typed)
            return typed;
        // ChangeType cannot target a nullable type, so long? is converted as long.
        var target = Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T);
        try
        {
            if (target == typeof(string))
                return (T)(object)(Convert.ToString(value, CultureInfo.InvariantCulture) ?? string.Empty);
            // A boxed int asked for as long lands here; 3000000000 asked for as int overflows and
            // is rethrown below.
            if (value is IConvertible && (target.IsPrimitive || target == typeof(decimal)))
                return (T)Convert.ChangeType(value, target, CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException)
        {
            throw new InvalidCastException($"{className}.{member} answered {value.GetType().Name} '{value}', which is not a {target.Name}.", e);
        }
        throw new InvalidCastException($"{className}.{member} answered {value.GetType().Name}, which is not a {target.Name}.");
    }
}
