/*
 * Decides which fields of a type are authored and copies their values from one object to another.
 * Of collects the fields once per type, and FieldCopyPlan splits them into plain byte copies and
 * those that come back here through s_copyField. CopyValue then chooses by value: engine objects
 * are mapped to their copies, arrays, lists and serializable classes are copied in depth, and
 * anything else is shared with the source.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// The authored fields of a type: public writable fields and non-public ones marked [SerializeField], minus
/// [NonSerialized]. Instantiate copies these; documents set them.
/// </summary>
internal static class SerializedFields
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> s_cache = new();

    // A list of values is copied by its own constructor: item by item through IList each one would be boxed.
    private static readonly ConcurrentDictionary<Type, ConstructorInfo> s_listCopies = new();

    public static FieldInfo[] Of(Type type) => s_cache.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        // Climbs from the type to its bases, so the fields of a derived class come before
        // inherited ones.
        for (var cur = t; cur is not null && !IsEngineBase(cur); cur = cur.BaseType)
        {
            // GetFields does not return a base class's private fields for a derived type, so each
            // level is asked in turn; DeclaredOnly keeps the inherited visible ones from appearing
            // twice.
            foreach (var f in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // The last test drops the backing fields of auto-properties.
                if (f.IsInitOnly || f.IsDefined(typeof(NonSerializedAttribute)) || f.IsDefined(typeof(CompilerGeneratedAttribute)))
                    continue;
                if (f.IsPublic || f.IsDefined(typeof(SerializeFieldAttribute)))
                    list.Add(f);
            }
        }
        return list.ToArray();
    });

    /// <summary>
    /// Ends the climb so that engine state such as parent links and poses is not copied as authored
    /// data. A subclass of Transform still contributes the fields it declares itself.
    /// </summary>
    private static bool IsEngineBase(Type t) =>
        t == typeof(object) || t == typeof(EngineObject) || t == typeof(Component) || t == typeof(Behaviour) || t == typeof(Transform);

    public static FieldInfo? Find(Type type, string name)
    {
        // When a derived class redeclares a base field's name, the derived field is found first.
        foreach (var f in Of(type))
        {
            if (f.Name == name)
                return f;
        }
        return null;
    }

    /// <summary>Copies the authored fields, mapping references inside the copied hierarchy to their copies.</summary>
    public static void Copy(object from, object to, IReadOnlyDictionary<EngineObject, EngineObject> map)
    {
        // Both objects need the same type: the plan comes from the source's type, and its byte
        // offsets are applied to the target as well.
        FieldCopyPlan.Of(from.GetType()).Copy(from, to, (map, 0), s_copyField);
    }

    /// <summary>
    /// The map and depth travel as state, so one static delegate serves every copy without a
    /// closure.
    /// </summary>
    private static readonly Action<FieldInfo, object, object, (IReadOnlyDictionary<EngineObject, EngineObject> Map, int Depth)> s_copyField =
        static (f, from, to, s) => f.SetValue(to, CopyValue(f.GetValue(from), s.Map, s.Depth));

    private static object? CopyValue(object? value, IReadOnlyDictionary<EngineObject, EngineObject> map, int depth)
    {
        switch (value)
        {
            case null:
                return null;
            case EngineObject eo:
                // An object outside the copied tree has no entry, and the reference to it stays
                // shared.
                return map.TryGetValue(eo, out var mapped) ? mapped : eo;
            case string:
                return value;
        }
        var type = value.GetType();
        // Structs go over whole, with any references inside them still shared. The depth limit
        // ends the recursion when serializable objects refer to each other in a circle; beyond it
        // the source's own reference is kept.
        if (type.IsValueType || depth > 16)
            return value;
        if (value is Array array)
        {
            var element = type.GetElementType()!;
            var copy = Array.CreateInstance(element, array.Length);
            // Value elements are copied as they are: element by element each one would be boxed.
            if (element.IsValueType && array.Rank == 1)
            {
                Array.Copy(array, copy, array.Length);
                return copy;
            }
            for (var i = 0; i < array.Length; i++)
                copy.SetValue(CopyValue(array.GetValue(i), map, depth + 1), i);
            return copy;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var source = (IList)value;
            // For a List<int> this calls the constructor taking IEnumerable<int>.
            if (type.GetGenericArguments()[0].IsValueType)
                return s_listCopies.GetOrAdd(type, static t => t.GetConstructor([typeof(IEnumerable<>).MakeGenericType(t.GetGenericArguments()[0])])!).Invoke([value]);
            // The count is passed as the capacity; the new list starts empty.
            var copy = (IList)Activator.CreateInstance(type, source.Count)!;
            foreach (var item in source)
                copy.Add(CopyValue(item, map, depth + 1));
            return copy;
        }
        // A class without its own [Serializable] mark or without a public parameterless
        // constructor falls through and is shared.
        if (type.IsDefined(typeof(SerializableAttribute), false) && !typeof(Delegate).IsAssignableFrom(type) && type.GetConstructor(Type.EmptyTypes) is not null)
        {
            var copy = Activator.CreateInstance(type)!;
            FieldCopyPlan.Of(type).Copy(value, copy, (map, depth + 1), s_copyField);
            return copy;
        }
        return value;
    }
}
