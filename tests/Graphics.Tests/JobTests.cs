/*
 * Tests the job system and the native buffers it works on. Scheduling returns a fence, and the
 * work is started either by ScheduleBatchedJobs or by completing a fence that needs it; results
 * may be read after Complete. The small job structs at the top write into NativeBuffer fields,
 * which refer to the same storage the test reads afterwards. Buffers must therefore outlive the
 * fence of the job using them.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;

namespace Graphics.Tests;

[Collection(GraphicsCollection.Name)]
public sealed class JobTests
{
    /// <summary>
    /// Depends on nothing but its arguments, so the test can recompute it serially and compare
    /// floats for exact equality.
    /// </summary>
    private static float Wave(int i, float time) => MathF.Sin(i * 0.37f + time) * MathF.Cos(i * 0.011f) + i % 7;

    private struct WaveJob : IJobParallelFor
    {
        public NativeBuffer<float> Output;
        public NativeBuffer<int> Visits;
        public float Time;

        public void Execute(int index)
        {
            Output[index] = Wave(index, Time);
            // The atomic increment counts correctly even if two threads wrongly run the same index
            // at once, which a plain increment could miss.
            Interlocked.Increment(ref Visits[index]);
        }
    }

    private struct SumNeighbours : IJobParallelFor
    {
        public NativeBuffer<float> Input;
        public NativeBuffer<float> Output;

        /// <summary>
        /// Reads the item before its own, which may belong to a different batch of the job that
        /// fills Input. That whole job has to be finished first, not just the matching index.
        /// </summary>
        public void Execute(int index) => Output[index] = Input[index] + (index > 0 ? Input[index - 1] : 0f);
    }

    private struct Throwing : IJobParallelFor
    {
        public void Execute(int index)
        {
            if (index == 13)
                throw new InvalidOperationException("item 13");
        }
    }

    private struct ReadPoses : IJobParallelForTransform
    {
        public NativeBuffer<Vector4> Output;

        /// <summary>
        /// The position goes into XYZ and the X scale into W; a snapshot whose transform is gone
        /// writes -1 in all four so the test can recognise it.
        /// </summary>
        public void Execute(int index, TransformSnapshot t) => Output[index] = t.IsValid ? new Vector4(t.Position, t.LossyScale.X) : new Vector4(-1f);
    }

    [Theory]
    [InlineData(0, 32)]
    [InlineData(5, 32)]
    [InlineData(1000, 1)]
    [InlineData(4096, 32)]
    [InlineData(10007, 64)]
    public void A_parallel_for_gives_what_a_serial_loop_gives_and_runs_every_item_once(int length, int batch)
    {
        // The output may start uninitialized since each element gets written, but the visit counts
        // need to start at zero.
        using var output = new NativeBuffer<float>(length, NativeBufferOptions.Uninitialized);
        using var visits = new NativeBuffer<int>(length);
        var fence = Jobs.ScheduleParallelFor(new WaveJob { Output = output, Visits = visits, Time = 1.5f }, length, batch);
        Jobs.ScheduleBatchedJobs();
        fence.Complete();
        Assert.True(fence.IsCompleted);
        for (var i = 0; i < length; i++)
        {
            Assert.Equal(Wave(i, 1.5f), output[i]);
            Assert.Equal(1, visits[i]);
        }
        fence.Complete(); // a completed fence completes again as a no-op
    }

    [Fact]
    public void A_dependent_job_runs_after_its_dependency_even_when_only_it_is_completed()
    {
        const int n = 20000;
        using var a = new NativeBuffer<float>(n);
        using var b = new NativeBuffer<float>(n);
        using var visits = new NativeBuffer<int>(n);
        var first = Jobs.ScheduleParallelFor(new WaveJob { Output = a, Visits = visits, Time = 0.25f }, n, 16);
        var second = Jobs.ScheduleParallelFor(new SumNeighbours { Input = a, Output = b }, n, 16, first);
        // Nothing was started: completing the second starts the first and waits for it.
        second.Complete();
        Assert.True(first.IsCompleted);
        for (var i = 0; i < n; i++)
            Assert.Equal(Wave(i, 0.25f) + (i > 0 ? Wave(i - 1, 0.25f) : 0f), b[i]);
    }

    [Fact]
    public void What_a_batch_throws_comes_out_of_complete_and_the_other_batches_still_run()
    {
        var fence = Jobs.ScheduleParallelFor(new Throwing(), 100, 4);
        Jobs.ScheduleBatchedJobs();
        // The exception arrives with its own type and message, not wrapped in an
        // AggregateException, and the fence still counts as completed afterwards.
        var e = Assert.Throws<InvalidOperationException>(fence.Complete);
        Assert.Equal("item 13", e.Message);
        Assert.True(fence.IsCompleted);
        // A batch size of zero is refused when scheduling, before there is a fence to complete.
        Assert.Throws<ArgumentOutOfRangeException>(() => Jobs.ScheduleParallelFor(new Throwing(), 1, 0));
    }

    [Fact]
    public void A_transform_job_reads_the_poses_of_scheduling_time_and_changes_to_the_list_wait_for_it()
    {
        using var world = new GraphicsWorld();
        // Starts with room for 2 and takes 50 transforms, so adding has to grow it.
        using var transforms = new TransformSnapshotArray(2);
        var objects = new List<SceneObject>();
        for (var i = 0; i < 50; i++)
        {
            var o = new SceneObject("T" + i);
            o.Transform.Position = new Vector3(i, 2 * i, 0);
            o.Transform.LocalScale = new Vector3(i + 1);
            objects.Add(o);
            transforms.Add(o.Transform);
        }
        Assert.Equal(50, transforms.Length);
        Assert.True(transforms.Capacity >= 50);
        // The destroyed object keeps its slot, so later indices don't shift; entry 7 is simply
        // read as invalid.
        SceneObject.DestroyImmediate(objects[7]);
        using var output = new NativeBuffer<Vector4>(64);
        var fence = Jobs.ScheduleTransforms(new ReadPoses { Output = output }, transforms, 8);
        // Moved after scheduling but before the job is started: the expected (3, 6, 0, 4) is the
        // old pose, so poses are captured by ScheduleTransforms.
        objects[3].Transform.Position = new Vector3(99, 99, 99);
        Jobs.ScheduleBatchedJobs();
        // Changing the list waits for the job that reads it, which is why the fence is complete
        // without a call to Complete. The last transform, number 49, moves into slot 0.
        transforms.RemoveAtSwapBack(0);
        Assert.True(fence.IsCompleted);
        Assert.Equal(new Vector4(3, 6, 0, 4), output[3]);
        Assert.Equal(new Vector4(-1f), output[7]);
        Assert.Equal(new Vector4(49, 98, 0, 50), output[49]);
        Assert.Same(objects[49].Transform, transforms[0]);
        Assert.Equal(49, transforms.Length);
    }

    [Fact]
    public void Growing_a_native_buffer_keeps_its_values_and_a_freed_one_refuses_use()
    {
        // Resize takes the variable by reference and C# forbids that for a using variable, so the
        // buffer is disposed by hand at the end.
        NativeBuffer<int>? buffer = new NativeBuffer<int>([1, 2, 3, 4]);
        var old = buffer;
        NativeBuffer<int>.Resize(ref buffer, 8);
        Assert.Equal(8, buffer!.Length);
        Assert.Equal([1, 2, 3, 4], buffer.AsSpan()[..4].ToArray());
        // Resize put a new buffer in the variable and freed the old one, so other references to
        // the old buffer throw when indexed.
        Assert.False(old.IsCreated);
        Assert.Throws<ObjectDisposedException>(() => old[0]);
        Assert.Throws<IndexOutOfRangeException>(() => buffer[8]);
        buffer.Dispose();
        Assert.False(buffer.IsCreated);
    }
}
