using System.Globalization;
using Engine;

namespace Client;

/// <summary>
/// Typed front over the engine preferences: each setting is stored under "k" + its <see cref="LocalDataType"/>
/// number; a 64-bit value keeps its low half under the key and a non-zero high half under key + "_1".
/// </summary>
public static class LocalData
{
    private const string HighSuffix = "_1";

    public static string GetKey(LocalDataType type) => "k" + ((int)type).ToString(CultureInfo.InvariantCulture);

    public static void SaveData(LocalDataType type, int value) => SaveData(GetKey(type), value);

    public static void SaveData(string key, int value) => Preferences.SetInt(key, value);

    public static void SaveData(LocalDataType type, float value) => SaveData(GetKey(type), value);

    public static void SaveData(string key, float value) => Preferences.SetFloat(key, value);

    public static void SaveData(LocalDataType type, string value) => SaveData(GetKey(type), value);

    public static void SaveData(string key, string value) => Preferences.SetString(key, value);

    public static void SaveData(LocalDataType type, long value) => SaveData(GetKey(type), value);

    public static void SaveData(string key, long value)
    {
        Preferences.SetInt(key, unchecked((int)(uint)value));
        var high = unchecked((int)(uint)((ulong)value >> 32));
        if (high != 0)
            Preferences.SetInt(key + HighSuffix, high);
        else
            Delete(key + HighSuffix);
    }

    public static long GetLongValue(LocalDataType type) => GetLongValue(GetKey(type));

    public static long GetLongValue(string key)
    {
        var low = (ulong)unchecked((uint)Preferences.GetInt(key));
        var highKey = key + HighSuffix;
        if (!Preferences.HasKey(highKey))
            return unchecked((long)low);
        var high = (ulong)unchecked((uint)Preferences.GetInt(highKey));
        return unchecked((long)((high << 32) | low));
    }

    public static T Get<T>(LocalDataType type) => Get<T>(GetKey(type));

    public static T Get<T>(string key)
    {
        if (typeof(T) == typeof(int))
            return (T)(object)Preferences.GetInt(key);
        if (typeof(T) == typeof(float))
            return (T)(object)Preferences.GetFloat(key);
        if (typeof(T).IsAssignableFrom(typeof(string)))
            return (T)(object)Preferences.GetString(key);
        throw new NotSupportedException($"LocalData reads int, float or text, not {typeof(T).Name} (key '{key}').");
    }

    public static T Get<T>(LocalDataType type, T defaultValue) => HasKey(type) ? Get<T>(type) : defaultValue;

    public static bool HasKey(LocalDataType type) => Preferences.HasKey(GetKey(type));

    public static void Delete(LocalDataType type) => Delete(GetKey(type));

    public static void Delete(string key)
    {
        if (Preferences.HasKey(key))
            Preferences.DeleteKey(key);
    }

    /// <summary>
    /// Removes every typed setting. The high halves go too: left behind, a later 64-bit read of a key rewritten
    /// by an int save would combine the new low half with a stale high one.
    /// </summary>
    public static void DeleteAll()
    {
        foreach (var type in Enum.GetValues<LocalDataType>())
        {
            var key = GetKey(type);
            Delete(key);
            Delete(key + HighSuffix);
        }
    }

    public static void SaveToDisk() => Preferences.Save();
}
