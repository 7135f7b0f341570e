/*
 * Reads a JSON element into a boxed vector or quaternion. TryRead returns false only for a type it
 * doesn't handle; a wrong component count or JSON kind throws FormatException instead.
 */
using System.Numerics;
using System.Text.Json;

namespace Engine;

/// <summary>Vectors and quaternions in documents: [x, y(, z(, w))] or {"x": .., "y": ..}; a quaternion may be given as three Euler degrees.</summary>
internal static class VectorJson
{
    public static bool TryRead(JsonElement e, Type type, out object? value)
    {
        value = null;
        int n;
        if (type == typeof(Vector2))
            n = 2;
        else if (type == typeof(Vector3))
            n = 3;
        else if (type == typeof(Vector4) || type == typeof(Quaternion))
            n = 4;
        else
            return false;
        Span<float> f = stackalloc float[4];
        var count = 0;
        if (e.ValueKind == JsonValueKind.Array)
        {
            foreach (var item in e.EnumerateArray())
            {
                // The buffer holds four floats, so a fifth item must be refused before it is
                // written.
                if (count == 4)
                    throw new FormatException("too many components");
                f[count++] = item.GetSingle();
            }
        }
        else if (e.ValueKind == JsonValueKind.Object)
        {
            ReadOne(e, "x", f, 0, ref count);
            ReadOne(e, "y", f, 1, ref count);
            ReadOne(e, "z", f, 2, ref count);
            ReadOne(e, "w", f, 3, ref count);
        }
        else
            throw new FormatException("expected an array of numbers");
        // Must come before the count check, which expects four numbers for a quaternion.
        if (type == typeof(Quaternion) && count == 3)
        {
            value = EulerAngles.ToQuaternion(f[0], f[1], f[2]);
            return true;
        }
        if (count != n)
            throw new FormatException($"expected {n} numbers, found {count}");
        // Quaternions are scaled to unit length: 0, 0, 0, 2 becomes 0, 0, 0, 1.
        value = n switch
        {
            2 => new Vector2(f[0], f[1]),
            3 => new Vector3(f[0], f[1], f[2]),
            _ when type == typeof(Quaternion) => Quaternion.Normalize(new Quaternion(f[0], f[1], f[2], f[3])),
            _ => new Vector4(f[0], f[1], f[2], f[3]),
        };
        return true;
    }

    private static void ReadOne(JsonElement e, string name, Span<float> f, int index, ref int count)
    {
        if (!e.TryGetProperty(name, out var v))
            return;
        f[index] = v.GetSingle();
        // Tracks the highest component seen, not how many were present: x and z without y give 3.
        count = Math.Max(count, index + 1);
    }
}
