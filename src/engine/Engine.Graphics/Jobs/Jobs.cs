namespace Engine.Graphics;

/// <summary>
/// Parallel jobs on a few worker threads. Scheduling (main thread) queues a job; it starts at
/// <see cref="ScheduleBatchedJobs"/> or when its fence is completed, after the job it depends on.
/// </summary>
public static class Jobs
{
    private static readonly List<JobWork> s_scheduled = new();

    /// <summary>Worker threads a job spreads over.</summary>
    public static int WorkerCount { get; } = Math.Clamp(Environment.ProcessorCount - 1, 1, 8);

    /// <summary>Runs <c>job.Execute(i)</c> for i in 0 … length − 1, in batches of <paramref name="batchSize"/> items.</summary>
    public static JobFence ScheduleParallelFor<T>(T job, int length, int batchSize, JobFence dependsOn = default) where T : struct, IJobParallelFor
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        if (batchSize <= 0)
            throw new ArgumentOutOfRangeException(nameof(batchSize), "A batch holds at least one item.");
        var work = ParallelForWork<T>.Rent();
        work.Set(job, length, batchSize, dependsOn);
        s_scheduled.Add(work);
        return new JobFence(work);
    }

    /// <summary>Runs <c>job.Execute(i, pose)</c> for every transform of the array, with the poses as they are now.</summary>
    public static JobFence ScheduleTransforms<T>(T job, TransformSnapshotArray transforms, int batchSize = 32, JobFence dependsOn = default)
        where T : struct, IJobParallelForTransform
    {
        ArgumentNullException.ThrowIfNull(transforms);
        if (batchSize <= 0)
            throw new ArgumentOutOfRangeException(nameof(batchSize), "A batch holds at least one item.");
        var work = TransformWork<T>.Rent();
        var fence = new JobFence(work);
        work.Set(job, transforms.TakeSnapshot(fence), transforms.Length, batchSize, dependsOn);
        s_scheduled.Add(work);
        return fence;
    }

    /// <summary>Starts every job scheduled so far.</summary>
    public static void ScheduleBatchedJobs()
    {
        foreach (var w in s_scheduled)
            w.Start(w.Version);
        s_scheduled.Clear();
    }

    /// <summary>Completes every fence in the list.</summary>
    public static void CompleteAll(ReadOnlySpan<JobFence> fences)
    {
        foreach (var f in fences)
            f.Complete();
    }

    internal static void Forget(JobWork work) => s_scheduled.Remove(work);

    private sealed class ParallelForWork<T> : JobWork where T : struct, IJobParallelFor
    {
        private T _job;

        public static ParallelForWork<T> Rent() => new();

        public void Set(T job, int length, int batchSize, JobFence dependsOn)
        {
            _job = job;
            Prepare(length, batchSize, dependsOn);
        }

        protected override void RunRange(int start, int end)
        {
            for (var i = start; i < end; i++)
                _job.Execute(i);
        }

        protected override void Release() => _job = default;
    }

    private sealed class TransformWork<T> : JobWork where T : struct, IJobParallelForTransform
    {
        private T _job;
        private NativeBuffer<TransformSnapshot>? _poses;

        public static TransformWork<T> Rent() => new();

        public void Set(T job, NativeBuffer<TransformSnapshot> poses, int length, int batchSize, JobFence dependsOn)
        {
            _job = job;
            _poses = poses;
            Prepare(length, batchSize, dependsOn);
        }

        protected override void RunRange(int start, int end)
        {
            var poses = _poses!.AsSpan();
            for (var i = start; i < end; i++)
                _job.Execute(i, poses[i]);
        }

        protected override void Release()
        {
            _job = default;
            _poses = null;
        }
    }
}
