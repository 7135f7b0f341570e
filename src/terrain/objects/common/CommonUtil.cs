using System.Reflection;
using Engine;

namespace ZK_Common;

public static class CommonUtil
{
    public static string GenerateGUID() => Guid.NewGuid().ToString("D");

    /// <summary>The names from the root down to the object, joined by the separator.</summary>
    public static string GetGOPath(SceneObject go, string sep)
    {
        var names = new List<string>();
        for (var t = go.Transform; t is not null; t = t.Parent)
            names.Add(t.SceneObject.Name);
        names.Reverse();
        return string.Join(sep, names);
    }

    /// <summary>
    /// A field-by-field copy through the parameterless constructor; strings, value types and none come back as
    /// they are. A field that cannot be copied keeps the constructor's value. Class-wide fields are written too.
    /// </summary>
    public static T? DeepCopy<T>(T? obj) => (T?)deepCopy(obj, new Dictionary<object, object>(ReferenceEqualityComparer.Instance));

    private static object? deepCopy(object? obj, Dictionary<object, object> seen)
    {
        if (obj is null || obj is string || obj.GetType().IsValueType)
            return obj;
        // A cycle copies to the same copy instead of recursing for ever.
        if (seen.TryGetValue(obj, out var done))
            return done;
        var type = obj.GetType();
        if (type.IsArray)
        {
            var src = (Array)obj;
            var arr = Array.CreateInstance(type.GetElementType()!, src.Length);
            seen[obj] = arr;
            for (var i = 0; i < src.Length; i++)
                arr.SetValue(deepCopy(src.GetValue(i), seen), i);
            return arr;
        }
        object copy;
        try
        {
            copy = Activator.CreateInstance(type, nonPublic: true)!;
        }
        catch (Exception)
        {
            return obj;
        }
        seen[obj] = copy;
        const BindingFlags all = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var f in t.GetFields(all | BindingFlags.DeclaredOnly))
            {
                if (f.IsLiteral || (f.IsStatic && f.IsInitOnly))
                    continue;
                try
                {
                    f.SetValue(f.IsStatic ? null : copy, deepCopy(f.GetValue(f.IsStatic ? null : obj), seen));
                }
                catch (Exception)
                {
                    // The field keeps the constructor's value.
                }
            }
        }
        return copy;
    }
}
