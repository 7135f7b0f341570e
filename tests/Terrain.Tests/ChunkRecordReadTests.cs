/*
 * Writes a fully filled TerrainChunkConfig into a bundle file, loads it back and compares the two.
 * Fill and Make walk the record by reflection and give its fields values, numbered by one counter
 * that is passed by reference through the recursion, so mixed-up fields tend to show. The loaded
 * record is serialized again and compared with the first bytes, which covers the written fields
 * without naming them.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using ContentBuilder.World;
using Engine;
using ZK_Terrain;

namespace Terrain.Tests;

/// <summary>
/// A scene's record read through the bundle's record codec, which reads it with metadata made at build time: every
/// field of every placed kind comes back as written.
/// </summary>
public sealed class ChunkRecordReadTests : IDisposable
{
    /// <summary>
    /// The random name keeps parallel or repeated runs from sharing a directory.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "chunk-record-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Loaded bundles are let go before the directory is deleted, so none of them still uses a
        // file in it. The directory may not exist if the test failed early.
        AssetBundle.UnloadAllAssetBundles(true);
        if (Directory.Exists(_dir))
            Directory.Delete(_dir, recursive: true);
    }

    // Every public field of the record and of what it reaches gets a value of its own, lists one element each.
    private static void Fill(object o, ref int n, int depth)
    {
        foreach (var f in o.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            // Skips fields that cannot be assigned and references to engine objects, which are not
            // plain record data.
            if (f.IsInitOnly || f.IsLiteral || typeof(EngineObject).IsAssignableFrom(f.FieldType))
                continue;
            var value = Make(f.FieldType, ref n, depth);
            if (value is not null)
                f.SetValue(o, value);
        }
    }

    /// <summary>
    /// Returns a value for the type, or null for one it cannot build; Fill then leaves the field as
    /// it was. The counter rises on every call, containers included, so the numbers have gaps.
    /// </summary>
    private static object? Make(Type t, ref int n, int depth)
    {
        n++;
        if (t == typeof(int)) return n;
        // Stays within 1 to 250, so it fits a byte and is never the default 0: a count of 300
        // gives 51.
        if (t == typeof(byte)) return (byte)(n % 250 + 1);
        if (t == typeof(short)) return (short)n;
        if (t == typeof(long)) return (long)n * 1000;
        if (t == typeof(float)) return n + 0.25f;
        if (t == typeof(double)) return n + 0.5;
        if (t == typeof(bool)) return true;
        if (t == typeof(string)) return "s" + n;
        if (t == typeof(Vector2)) return new Vector2(n, n + 0.5f);
        if (t == typeof(Vector3)) return new Vector3(n, n + 0.5f, -n);
        if (t == typeof(Vector4)) return new Vector4(n, 1, 2, 3);
        if (t == typeof(Quaternion)) return new Quaternion(0, 0.6f, 0, 0.8f);
        if (t == typeof(Color)) return new Color(0.25f, 0.5f, 0.75f, 1);
        // Takes the last value in the enum's sorted order, which differs from the default 0 where
        // the enum has a larger member.
        if (t.IsEnum) return Enum.GetValues(t).GetValue(Enum.GetValues(t).Length - 1);
        // Stops the recursion for containers and classes; simple types are handled above and get a
        // value at any depth. A list of objects uses up two levels, so a third list nested that
        // way asks for its element at depth 5 and stays empty.
        if (depth > 4) return null;
        if (t.IsArray)
        {
            var a = Array.CreateInstance(t.GetElementType()!, 1);
            a.SetValue(Make(t.GetElementType()!, ref n, depth + 1), 0);
            return a;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)Activator.CreateInstance(t)!;
            var element = Make(t.GetGenericArguments()[0], ref n, depth + 1);
            if (element is not null)
                list.Add(element);
            return list;
        }
        if (t.IsClass && !typeof(EngineObject).IsAssignableFrom(t) && t.GetConstructor(Type.EmptyTypes) is not null)
        {
            var o = Activator.CreateInstance(t)!;
            Fill(o, ref n, depth + 1);
            return o;
        }
        return null;
    }

    [Fact]
    public void A_scene_record_with_every_field_set_reads_back_as_written()
    {
        var written = new TerrainChunkConfig();
        var n = 0;
        Fill(written, ref n, 0);
        // Guards against a walk that reached almost nothing, in which case the comparison below
        // would prove little.
        Assert.True(n > 100, $"only {n} values were set");
        var bytes = WorldPackage.Record(written);

        Directory.CreateDirectory(_dir);
        var writer = new AssetBundleWriter("chunk");
        writer.Add("assets/chunk.asset", AssetTypes.Record, bytes);
        var file = Path.Combine(_dir, "chunk.bundle");
        writer.Write(file);
        var read = AssetBundle.LoadFromFile(file)!.LoadAsset<TerrainChunkConfig>("assets/chunk.asset");

        Assert.NotNull(read);
        // Both sides are decoded to text, so a failure shows where the records part instead of a
        // byte offset.
        Assert.Equal(System.Text.Encoding.UTF8.GetString(bytes), System.Text.Encoding.UTF8.GetString(WorldPackage.Record(read!)));
    }
}
