/*
 * Pins down how arrays are pooled, filled and grown. The pool tests release arrays and ask again,
 * telling a reused array from a new one by reference. The binder test counts its textures first
 * and places them afterwards, then releases the resulting array to the same pool. The growth tests
 * pass a variable that ResizeArray replaces, starting from a filled container and from null, and
 * keep the old native one to see that it was freed.
 */
namespace Render.Tests;

[Collection(RenderCollection.Name)]
public sealed class ArrayPoolTests
{
    /// <summary>
    /// Private to this class, so other code cannot name it and put arrays of it in the pool, which
    /// would upset the identity checks.
    /// </summary>
    private struct Marker
    {
    }

    [Fact]
    public void Arrays_come_back_by_exact_type_and_length()
    {
        var a = ArrayPool.Get<Marker>(3);
        var b = ArrayPool.Get<Marker>(3);
        Assert.NotSame(a, b);

        ArrayPool.Release(a);
        Assert.Same(a, ArrayPool.Get<Marker>(3));

        ArrayPool.Release(b);
        // The released b is waiting in the pool here, so a match by length alone or by type alone
        // would hand it out.
        Assert.NotSame(b, ArrayPool.Get<Marker>(2));
        Assert.NotSame(b, ArrayPool.Get<long>(3));

        var empty = ArrayPool.Get<Marker>(0);
        Assert.Empty(empty);
        ArrayPool.Release(empty);
        Assert.Same(empty, ArrayPool.Get<Marker>(0));
    }

    [Fact]
    public void The_binder_places_textures_in_order_into_an_array_of_the_counted_length()
    {
        var binder = new PassRequiredTextureBinder();
        // Two of the three conditions are true, so the array has two slots and the third Place
        // below must throw.
        binder.NumberOffIf(true);
        binder.NumberOffIf(false);
        binder.NumberOffIf(true);
        binder.Place(new TextureHandle(4), "_A");
        binder.Place(new TextureHandle(7), "_B");

        var textures = binder.RequiredTextures!;
        Assert.Equal(2, textures.Length);
        Assert.Equal(("_A", 4), (textures[0].globalName, textures[0].texture.Index));
        Assert.Equal(("_B", 7), (textures[1].globalName, textures[1].texture.Index));
        Assert.Null(textures[1].keyword);
        Assert.Throws<InvalidOperationException>(() => binder.Place(new TextureHandle(1), "_C"));
        ArrayPool.Release(textures);

        var counted = new PassRequiredTextureBinder();
        counted.SetCount(2);
        // Setting a count does not create the array by itself.
        Assert.Null(counted.RequiredTextures);
    }

    [Fact]
    public void Growing_a_managed_array_keeps_its_first_values()
    {
        int[]? values = [1, 2, 3, 4];
        ArrayExtensions.ResizeArray(ref values, 8);
        Assert.Equal([1, 2, 3, 4, 0, 0, 0, 0], values!);

        int[]? none = null;
        ArrayExtensions.ResizeArray(ref none, 3);
        Assert.Equal(3, none!.Length);
    }

    [Fact]
    public void Growing_a_native_buffer_keeps_its_values_and_frees_the_old_one()
    {
        NativeBuffer<int>? values = new([1, 2, 3, 4]);
        var old = values;
        ArrayExtensions.ResizeArray(ref values, 8);
        Assert.Equal(8, values!.Length);
        // Only the first four values are compared; the contents of the grown tail are left open.
        Assert.Equal([1, 2, 3, 4], values.AsSpan()[..4].ToArray());
        Assert.False(old.IsCreated);
        values.Dispose();

        NativeBuffer<int>? none = null;
        ArrayExtensions.ResizeArray(ref none, 3);
        Assert.Equal(3, none!.Length);
        none.Dispose();
    }

    [Fact]
    public void Growing_a_transform_list_keeps_its_transforms_in_order()
    {
        using var world = new RenderWorld();
        var a = new SceneObject("A").Transform;
        var b = new SceneObject("B").Transform;
        // Filled to its capacity of 2. Length counts the transforms added and Capacity the slots,
        // so growing to 16 leaves Length at 2.
        TransformSnapshotArray? list = new(2);
        list.Add(a);
        list.Add(b);
        var old = list;
        ArrayExtensions.ResizeArray(ref list, 16);
        Assert.Equal(16, list!.Capacity);
        Assert.Equal(2, list.Length);
        Assert.Same(a, list[0]);
        Assert.Same(b, list[1]);
        Assert.False(old.IsCreated);
        list.Dispose();

        TransformSnapshotArray? none = null;
        ArrayExtensions.ResizeArray(ref none, 4);
        // Growing from null gives an empty list with room for 4, whereas the native buffer above
        // reports its full Length at once.
        Assert.Equal(0, none!.Length);
        Assert.Equal(4, none.Capacity);
        none.Dispose();
    }
}
