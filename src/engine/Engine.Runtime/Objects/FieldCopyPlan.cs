using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// How a type's authored fields are copied: value-type fields holding no references are copied as their bytes at
/// the field's offset, the rest through reflection. Reflection boxes every value it reads, and a scene load copies
/// thousands of components; compiled accessors are not an option where dynamic code is off.
/// </summary>
internal sealed class FieldCopyPlan
{
    private static readonly ConcurrentDictionary<Type, FieldCopyPlan> s_cache = new();

    private readonly Entry[] m_entries;

    private FieldCopyPlan(Entry[] entries) => m_entries = entries;

    /// <summary>One field: its bytes (<see cref="Size"/> &gt; 0) or <see cref="Field"/> through reflection.</summary>
    internal readonly record struct Entry(FieldInfo Field, int Offset, int Size);

    internal IReadOnlyList<Entry> Entries => m_entries;

    public static FieldCopyPlan Of(Type type) => s_cache.GetOrAdd(type, static t => Build(t));

    /// <summary>Copies the byte fields; hands each other field to <paramref name="copy"/>.</summary>
    public void Copy<TState>(object from, object to, TState state, Action<FieldInfo, object, object, TState> copy)
    {
        ref var src = ref Unsafe.As<RawData>(from).Data;
        ref var dst = ref Unsafe.As<RawData>(to).Data;
        foreach (var e in m_entries)
        {
            if (e.Size > 0)
                Unsafe.CopyBlockUnaligned(ref Unsafe.Add(ref dst, e.Offset), ref Unsafe.Add(ref src, e.Offset), (uint)e.Size);
            else
                copy(e.Field, from, to, state);
        }
    }

    private static FieldCopyPlan Build(Type type)
    {
        var fields = SerializedFields.Of(type);
        var entries = new Entry[fields.Length];
        object? probe = null;
        for (var i = 0; i < fields.Length; i++)
        {
            var f = fields[i];
            entries[i] = new Entry(f, 0, 0);
            if (type.IsValueType || !IsPlainValue(f.FieldType))
                continue;
            try
            {
                probe ??= RuntimeHelpers.GetUninitializedObject(type);
                if (Locate(probe, f) is { } at)
                    entries[i] = new Entry(f, at.Offset, at.Size);
            }
            catch (Exception e) when (e is NotSupportedException or ArgumentException or MemberAccessException)
            {
                // Stays on reflection.
            }
        }
        return new FieldCopyPlan(entries);
    }

    /// <summary>
    /// The field's offset in the object's data, checked by writing a pattern through reflection and finding it
    /// there: any doubt leaves the field to reflection.
    /// </summary>
    private static (int Offset, int Size)? Locate(object probe, FieldInfo field)
    {
        var size = RuntimeHelpers.SizeOf(field.FieldType.TypeHandle);
        var offset = OffsetIn(probe, field);
        if (size <= 0 || offset < 0)
            return null;
        var pattern = RuntimeHelpers.GetUninitializedObject(field.FieldType);
        ref var p = ref Unsafe.As<RawData>(pattern).Data;
        for (var round = 0; round < 2; round++)
        {
            for (var i = 0; i < size; i++)
                Unsafe.Add(ref p, i) = (byte)(round == 0 ? 0xA5 ^ i : 0x5A + i);
            field.SetValue(probe, pattern);
            ref var at = ref Unsafe.Add(ref Unsafe.As<RawData>(probe).Data, offset);
            for (var i = 0; i < size; i++)
            {
                if (Unsafe.Add(ref at, i) != Unsafe.Add(ref p, i))
                    return null;
            }
        }
        return (offset, size);
    }

    private static unsafe int OffsetIn(object probe, FieldInfo field)
    {
        // Pinned so the field's address and the object's stay apart by the offset alone.
        fixed (byte* start = &Unsafe.As<RawData>(probe).Data)
        {
            var tr = TypedReference.MakeTypedReference(probe, [field]);
#pragma warning disable CS8500 // A TypedReference starts with the address of its target.
            var at = *(byte**)&tr;
#pragma warning restore CS8500
            return (int)(at - start);
        }
    }

    /// <summary>A value type without references inside (no string, array, object or Nullable in any field).</summary>
    private static bool IsPlainValue(Type t, int depth = 0)
    {
        if (!t.IsValueType || depth > 8 || t.IsByRefLike || Nullable.GetUnderlyingType(t) is not null || t.ContainsGenericParameters)
            return false;
        if (t.IsPrimitive || t.IsEnum || t.IsPointer)
            return true;
        foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            var ft = f.FieldType;
            if (ft.IsPointer || ft.IsFunctionPointer)
                continue;
            if (!IsPlainValue(ft, depth + 1))
                return false;
        }
        return true;
    }

#pragma warning disable CS0649 // Only ever reinterpreted, never assigned.
    // An object's data starts at its first field: this class's byte sits there.
    private sealed class RawData
    {
        public byte Data;
    }
#pragma warning restore CS0649
}
