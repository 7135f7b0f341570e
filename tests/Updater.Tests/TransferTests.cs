/*
 * Exercises three parts of a segmented download directly: ProgressMonitor judges a transfer from
 * samples of time and bytes, SegmentRecord stores how far each range got, and PrefixHasher
 * computes an MD5 while ranges are still being written. The monitor tests feed simulated seconds,
 * so nothing waits on a real clock. The hash tests share one order of calls: write bytes to the
 * file, report them with Written, let the hasher catch up, then call Finish with the total size.
 * Tests that need a file create a temporary one and delete it in a finally block.
 */
using System.Security.Cryptography;
using Microsoft.Win32.SafeHandles;
using Quillmoor.AppUpdaterLib.Runtime.Download;
using Quillmoor.AppUpdaterLib.Runtime.MTDownload;

namespace Updater.Tests;

/// <summary>The download's building blocks without a server: the progress judge, the range record and the running hash.</summary>
public sealed class TransferTests
{
    /// <summary>
    /// The floor applies to a 20 s window, which needs 20,000 bytes to pass; a steady 500 bytes per
    /// second brings 10,000.
    /// </summary>
    private static readonly TransferLimits Limits = new(StallSeconds: 10, MinBytesPerSecond: 1000, SpeedWindowSeconds: 20);

    /// <summary>
    /// The last column is the earliest second at which the verdict may come, and is not read where
    /// Progressing is expected. Stopping at 5 s with a 10 s stall limit gives 15. For the burst,
    /// the window from 0 to 20 s still holds over 100,000 bytes, while the one from 1 to 21 s holds
    /// 2,000, or 100 per second, hence 21.
    /// </summary>
    public static TheoryData<string, Func<double, long>, double, TransferVerdict, double> Transfers => new()
    {
        // name, bytes received by time t, how long it is watched, first verdict that is not "progressing", when
        { "steady above the floor", t => (long)(t * 2000), 60, TransferVerdict.Progressing, 0 },
        { "no answer at all", _ => 0, 60, TransferVerdict.Stalled, 10 },
        { "stops after 5 s", t => (long)(Math.Min(t, 5) * 5000), 60, TransferVerdict.Stalled, 15 },
        { "trickles below the floor", t => (long)(t * 500), 60, TransferVerdict.TooSlow, 20 },
        { "below the floor, but shorter than the window", t => (long)(t * 500), 19, TransferVerdict.Progressing, 0 },
        { "a burst, then a trickle", t => t < 1 ? (long)(t * 100_000) : 100_000 + (long)((t - 1) * 100), 60, TransferVerdict.TooSlow, 21 },
    };

    [Theory]
    [MemberData(nameof(Transfers))]
    public void AMonitorTellsAStallFromATrickle(string name, Func<double, long> bytes, double watched, TransferVerdict expected, double at)
    {
        var monitor = new ProgressMonitor(Limits, 0);
        var verdict = TransferVerdict.Progressing;
        var t = 0.0;
        // The loop ends on the first verdict other than Progressing, but the increment runs once
        // more before the condition is tested, so that verdict belongs to t - 0.25.
        for (; t <= watched && verdict == TransferVerdict.Progressing; t += 0.25)
            verdict = monitor.Observe(t, bytes(t));
        Assert.True(expected == verdict, name + ": " + verdict + " at " + t);
        if (expected != TransferVerdict.Progressing)
            Assert.InRange(t - 0.25, at, at + 1.5);
    }

    [Fact]
    public void WithoutAFloorOnlyAStallEndsATransfer()
    {
        // One byte per second is far below the usual floor, yet each sample brings a new byte, so
        // the 10 s stall limit is not reached either.
        var monitor = new ProgressMonitor(Limits with { MinBytesPerSecond = 0 }, 0);
        for (var t = 0; t < 100; t++)
            Assert.Equal(TransferVerdict.Progressing, monitor.Observe(t, t));
    }

    private static readonly Segment[] Plan = [new Segment(0, 1000), new Segment(1000, 2500)];

    [Theory]
    [InlineData("intact", null)]
    [InlineData("one bit flipped", "damaged")]
    [InlineData("cut short", "damaged")]
    [InlineData("not a record", "not a range record")]
    [InlineData("another MD5", "another MD5")]
    [InlineData("another size", "another size")]
    [InlineData("another plan", "another plan")]
    [InlineData("a position outside its range", "a position outside its range")]
    public void ARangeRecordIsUsedOnlyWhenIntactAndMatching(string change, string? fault)
    {
        var dir = Directory.CreateTempSubdirectory("range-record-");
        try
        {
            var path = Path.Combine(dir.FullName, "r");
            // The first range stands at 400 of 1000; the second is complete, its position equal to
            // its end. The MD5 is saved in upper case and compared in lower case, so the intact
            // row also shows that letter case does not matter.
            SegmentRecord.Save(path, 2500, "ABCDEF", [new FileSegment(0, 0, 1000, 400), new FileSegment(1, 1000, 2500, 2500)]);
            var data = File.ReadAllBytes(path);
            var (size, md5, plan) = (2500L, "abcdef", Plan);
            switch (change)
            {
                case "one bit flipped":
                    data[data.Length / 2] ^= 0x10;
                    break;
                case "cut short":
                    data = data[..^5];
                    break;
                case "not a record":
                    data = new byte[64];
                    break;
                case "another MD5":
                    md5 = "abcdee";
                    break;
                case "another size":
                    size = 2501;
                    break;
                case "another plan":
                    // One range over the same 2500 bytes: size and MD5 still agree, which leaves
                    // the split as the reason for refusal.
                    plan = [new Segment(0, 2500)];
                    break;
                case "a position outside its range":
                    // A well-formed record whose first position lies past its range's end.
                    BitConverter.TryWriteBytes(data.AsSpan(data.Length - 32 - 24 - 8), 1200L);
                    // The last 32 bytes are a SHA-256 of everything before them. It is recomputed
                    // so that the position 1200, in a range ending at 1000, reaches the range
                    // check instead of being reported as damage.
                    SHA256.HashData(data.AsSpan(0, data.Length - 32)).CopyTo(data.AsSpan(data.Length - 32));
                    break;
            }
            Assert.Equal(fault, SegmentRecord.Parse(data, size, md5, plan, out var positions));
            if (fault is null)
                Assert.Equal([400L, 2500L], positions!);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [Theory]
    [InlineData(1, false, 3_000_000)]
    [InlineData(2, true, 3_000_000)]
    [InlineData(3, false, 3_000_000)]
    [InlineData(4, true, 3_000_000)]
    // Across the windows the hash maps over the file, none of whose ends falls on a range's.
    [InlineData(5, false, 13_000_001)]
    [InlineData(6, true, 13_000_001)]
    public async Task TheRunningHashCoversEveryByteOnceWhateverTheOrderOfWrites(int seed, bool resumed, int size)
    {
        var content = new byte[size];
        new Random(seed).NextBytes(content);
        var third = size / 3;
        long[] starts = [0, third, 2 * third];
        // The last range takes the remainder of the division: 13,000,001 bytes give two ranges of
        // 4,333,333 and one of 4,333,335.
        long[] ends = [third, 2 * third, size];
        // Resumed: part of each range is already in the file from an earlier run.
        long[] written = resumed ? [123_457, third, size - 1] : [0, third, 2 * third];
        var path = Path.GetTempFileName();
        try
        {
            using (var file = File.OpenHandle(path, FileMode.Create, FileAccess.ReadWrite, FileShare.None))
            {
                RandomAccess.SetLength(file, size);
                // When resumed, this writes 123,457 bytes of the first range, none of the second
                // and all but the last byte of the third; otherwise all three writes are empty.
                for (var i = 0; i < 3; i++)
                    RandomAccess.Write(file, content.AsSpan((int)starts[i], (int)(written[i] - starts[i])), starts[i]);
                var segments = Enumerable.Range(0, 3).Select(i => new FileSegment(i, starts[i], ends[i], written[i])).ToArray();
                using var hasher = new PrefixHasher(file, segments);
                hasher.CatchUp();
                var writers = segments.Select(segment => Task.Run(() => WriteRange(file, hasher, segment, content, seed))).ToArray();
                // The attempt's worker hashes while the ranges write.
                while (!writers.All(w => w.IsCompleted))
                    hasher.HashOrWait(50);
                // IsCompleted is also true for a failed task, so the loop above ends either way
                // and this await rethrows a writer's exception.
                await Task.WhenAll(writers);
                Assert.Equal(Convert.ToHexStringLower(MD5.HashData(content)), hasher.Finish(size));
            }
            using (var file = File.OpenHandle(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
            {
                // A range left short: there is no hash to compare.
                var segments = new[] { new FileSegment(0, 0, 1000, 500), new FileSegment(1, 1000, 2000, 2000) };
                // The first range stopped at 500 of 1000, so Finish returns null although the
                // second range is complete.
                using var hasher = new PrefixHasher(file, segments);
                Assert.Null(hasher.Finish(2000));
            }
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void AFileCutShorterThanItsWrittenBytesFailsTheHashInsteadOfReadingPastItsEnd()
    {
        var path = Path.GetTempFileName();
        try
        {
            using var file = File.OpenHandle(path, FileMode.Create, FileAccess.ReadWrite, FileShare.None);
            RandomAccess.Write(file, new byte[5_000_000], 0);
            var segment = new FileSegment(0, 0, 5_000_000);
            using var hasher = new PrefixHasher(file, [segment]);
            hasher.Written(segment, 1_000_000);
            hasher.CatchUp();
            // Something else cut the file: the bytes the range says it wrote are no longer there.
            RandomAccess.SetLength(file, 1_500_000);
            // Together with the first call this reports all 5,000,000 bytes of the range, so
            // Finish has to go beyond the 1,500,000 that remain.
            hasher.Written(segment, 4_000_000);

            var error = Assert.Throws<IOException>(() => hasher.Finish(5_000_000));

            Assert.Contains("1500000", error.InnerException!.Message, StringComparison.Ordinal);
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>
    /// Fills one range in random pieces. The loop ends because Written advances mStartPos, and each
    /// piece is in the file before it is reported, since the hasher may read it from another thread
    /// at once.
    /// </summary>
    private static void WriteRange(SafeFileHandle file, PrefixHasher hasher, FileSegment segment, byte[] content, int seed)
    {
        // Each range gets its own repeatable sequence of piece sizes: seed 2 gives the generators
        // 62, 63 and 64.
        var random = new Random(seed * 31 + segment.mIndex);
        while (segment.mStartPos < segment.mEndPos)
        {
            var at = segment.mStartPos;
            var n = (int)Math.Min(random.Next(1, 70_000), segment.mEndPos - at);
            RandomAccess.Write(file, content.AsSpan((int)at, n), at);
            hasher.Written(segment, n);
            if (random.Next(4) == 0)
                Thread.Yield();
        }
    }
}
