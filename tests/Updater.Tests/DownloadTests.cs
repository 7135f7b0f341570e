/*
 * Runs both download services against a local file server and checks the finished file, its MD5
 * and the requests the server saw. Publish puts a file on the server and returns the entry to
 * download; DownloadSingle and DownloadBatch then start a service and pump engine frames until its
 * callback has reported. Tests shape the run beforehand through the server's Faults, or by
 * planting temporary files and range records where the services look for them. The request log is
 * the evidence for resuming, retrying and changing servers.
 */
using System.Security.Cryptography;
using DevServer.Files;
using Engine;
using Quillmoor.AppUpdaterLib.Runtime;
using Quillmoor.AppUpdaterLib.Runtime.Configs;
using Quillmoor.AppUpdaterLib.Runtime.Download;
using Quillmoor.AppUpdaterLib.Runtime.Manifests;
using Quillmoor.AppUpdaterLib.Runtime.MTDownload;

namespace Updater.Tests;

/// <summary>Single-thread and segmented downloads against the file servers on loopback.</summary>
[Collection(UpdaterCollection.Name)]
public sealed class DownloadTests : IDisposable
{
    private readonly UpdaterEngine _engine = new();
    private readonly FileServer _server;
    private readonly string _cdn;

    public DownloadTests()
    {
        _cdn = Path.Combine(_engine.Root, "served");
        Directory.CreateDirectory(_cdn);
        // Port 0 lets the system choose a free port, so the addresses for the configuration are
        // known only after the server has started.
        _server = new FileServer(_cdn, port: 0);
        _server.Start();
        _engine.WriteConfig(new AppUpdaterConfig { cdnUrl = _server.CdnUrl, ossUrl = _server.OssUrl, channel = "dev" });
    }

    public void Dispose()
    {
        _server.Dispose();
        _engine.Dispose();
    }

    /// <summary>Publishes a file of that size under its manifest value and returns its entry.</summary>
    private FileDesc Publish(string name, int size, int seed = 7)
    {
        // The seed sets the content. Two files in one test get different seeds, so that one can't
        // pass for the other.
        var bytes = ContentBuilder.Publishing.RevisionContent.Noise((uint)seed, size);
        var md5 = Convert.ToHexStringLower(MD5.HashData(bytes));
        // The published name carries size and hash, as in resource/blob.bin#10000#<md5>, and the
        // file lies on disk under exactly that name.
        var rn = "resource/" + name + "#" + size + "#" + md5;
        var path = Path.Combine(_cdn, rn);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return new FileDesc { N = name, S = size, H = md5, RN = rn };
    }

    private string Final(FileDesc file) => Path.Combine(_engine.WritableRoot, file.N);

    /// <summary>
    /// Must match the name the services use, or a planted file is never picked up. For blob.bin it
    /// is g_caches/blob_&lt;md5&gt;_tmp: the extension is dropped and the hash ties the file to one
    /// version of the content.
    /// </summary>
    private string Temporary(FileDesc file) => Path.Combine(_engine.WritableRoot, "g_caches", Path.GetFileNameWithoutExtension(file.N) + "_" + file.H + "_tmp");

    /// <summary>
    /// Returns null when no callback came within 30 seconds. That fails both Assert.True and
    /// Assert.False, so a hang is never taken for a reported failure.
    /// </summary>
    private bool? DownloadSingle(FileDesc file, bool realTime = false)
    {
        var service = new SceneObject("RemoteFileDownloadService").AddComponent<RemoteFileDownloadService>();
        bool? result = null;
        service.SetDownloadCallBack(r => result = r);
        service.StartDownload(file);
        _engine.RunUntil(() => result is not null, wallSeconds: 30, frameSeconds: 0.25, realTime);
        return result;
    }

    /// <summary>
    /// Waits for one notice per file. After 40 seconds it returns what has arrived, so callers must
    /// check the count, as Assert.Single does.
    /// </summary>
    private List<(bool Result, FileDesc File)> DownloadBatch(params FileDesc[] files)
    {
        var service = new SceneObject("RemoteFileDownloadService").AddComponent<MTRemoteFileDownloadService>();
        var notices = new List<(bool, FileDesc)>();
        service.SetDownloadCallBack((r, f) => notices.Add((r, f)));
        service.StartDownload(files.ToList());
        _engine.RunUntil(() => notices.Count == files.Length, wallSeconds: 40);
        return notices;
    }

    /// <summary>
    /// Hashes the file on disk independently of the services' own check.
    /// </summary>
    private static string Md5(string path) => Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(path)));

    [Fact]
    public void SingleThreadResumesAPartialTemporaryFileWithARange()
    {
        var file = Publish("blob.bin", 10_000);
        var temp = Temporary(file);
        Directory.CreateDirectory(Path.GetDirectoryName(temp)!);
        // The first 3000 bytes are genuine, so a resumed file can pass the MD5 check. Only the
        // remaining 10,000 - 3000 = 7000 bytes should be sent.
        File.WriteAllBytes(temp, File.ReadAllBytes(Path.Combine(_cdn, file.RN))[..3000]);

        Assert.True(DownloadSingle(file));
        Assert.Equal(file.H, Md5(Final(file)));
        Assert.False(File.Exists(temp));
        var get = Assert.Single(_server.Endpoints.Requests, r => r.Method == "GET");
        Assert.Equal(("bytes=3000-", 206, 7000L), (get.Range, get.Status, get.BytesSent));
    }

    [Fact]
    public void SingleThreadStartsOverWhenTheServerIgnoresTheRange()
    {
        var file = Publish("blob.bin", 10_000);
        var temp = Temporary(file);
        Directory.CreateDirectory(Path.GetDirectoryName(temp)!);
        // These zeros don't match the published content, so keeping them in the result would break
        // the MD5.
        File.WriteAllBytes(temp, new byte[3000]);
        _server.Faults.IgnoreRanges = true;

        Assert.True(DownloadSingle(file));
        Assert.Equal(file.H, Md5(Final(file)));
        var gets = _server.Endpoints.Requests.Where(r => r.Method == "GET").ToList();
        // The first answer is a full 200 instead of a 206, so its body can't be appended after
        // byte 3000. The GET that ends the series must carry no range.
        Assert.Equal(200, gets[0].Status);
        Assert.Null(gets[^1].Range);
    }

    /// <summary>
    /// The counted faults hit one answer, so a retry can succeed on the same server. "cdn 404" has
    /// no count, and the file must then come from the other server.
    /// </summary>
    [Theory]
    [InlineData("wrong bytes")]
    [InlineData("cdn 404")]
    [InlineData("truncated")]
    public void SingleThreadRecoversFromServerFaults(string fault)
    {
        var file = Publish("blob.bin", 50_000);
        switch (fault)
        {
            case "wrong bytes":
                _server.Faults.WrongBytesCount = 1;
                break;
            case "cdn 404":
                _server.Faults.CdnNotFound = true;
                break;
            case "truncated":
                _server.Faults.TruncateCount = 1;
                break;
        }
        Assert.True(DownloadSingle(file));
        Assert.Equal(file.H, Md5(Final(file)));
        if (fault == "cdn 404")
            Assert.Contains(_server.Endpoints.Requests, r => r.Server == FileEndpoints.Oss && r.Method == "GET" && r.Status == 200);
    }

    [Fact]
    public void AFileWithoutMd5OrOutsideTheRootIsNeverDone()
    {
        var file = Publish("blob.bin", 100);
        // Without an MD5 the result can't be verified, and "../" would write outside the writable
        // root. Both entries are refused before a request goes out, as the empty log shows.
        Assert.False(DownloadSingle(new FileDesc { N = file.N, S = file.S, H = "", RN = file.RN }));
        Assert.False(DownloadSingle(new FileDesc { N = "../outside.bin", S = file.S, H = file.H, RN = file.RN }));
        Assert.Empty(_server.Endpoints.Requests);
        Assert.False(File.Exists(Path.Combine(_engine.DataPath, "outside.bin")));
    }

    /// <summary>
    /// The sizes sit on both sides of a limit: 1,048,575 bytes stay in one range and 1,048,576 give
    /// two. 10,000,001 doesn't divide evenly by 8, so the plan must still reach the last byte. Size
    /// 0 gives a single empty range.
    /// </summary>
    [Theory]
    [InlineData(300_000, 1)]
    [InlineData(1_048_575, 1)]
    [InlineData(1_048_576, 2)]
    [InlineData(4_194_304, 4)]
    [InlineData(8_388_608, 8)]
    [InlineData(10_000_001, 8)]
    [InlineData(0, 1)]
    public void SegmentPlans(int size, int ranges)
    {
        var plan = SegmentCalculator.GetSegments(MTHttpDownloadComponent.CalcThreadsCountByFileSize(size), size);
        Assert.Equal(ranges, plan.Length);
        Assert.Equal(0, plan[0].StartPosition);
        // EndPosition is exclusive: the last one equals the size, and each range starts where the
        // previous one ends, leaving no gap or overlap.
        Assert.Equal(size, plan[^1].EndPosition);
        for (var i = 1; i < plan.Length; i++)
            Assert.Equal(plan[i - 1].EndPosition, plan[i].StartPosition);
    }

    /// <summary>
    /// 5,000,000 bytes make four ranges of 1,250,000, small enough to stay whole. 20,000,000 make
    /// eight of 2,500,000, each cut in two, which gives 16 pieces.
    /// </summary>
    [Theory]
    [InlineData(5_000_000, 4)]
    [InlineData(20_000_000, 16)]
    [InlineData(209_715_200, 104)]
    [InlineData(0, 1)]
    public void LargeRangesAreCutIntoPiecesInFileOrder(int size, int pieces)
    {
        var ranges = SegmentCalculator.GetSegments(MTHttpDownloadComponent.CalcThreadsCountByFileSize(size), size);
        var plan = SegmentCalculator.GetPieces(ranges, MTHttpDownloadComponent.PieceSize);
        Assert.Equal(pieces, plan.Length);
        Assert.Equal((0L, (long)size), (plan[0].StartPosition, plan[^1].EndPosition));
        for (var i = 1; i < plan.Length; i++)
            Assert.Equal(plan[i - 1].EndPosition, plan[i].StartPosition);
        // The lower limit is 0 and not 1 because an empty file has one piece of length zero.
        Assert.All(plan, p => Assert.InRange(p.EndPosition - p.StartPosition, 0, MTHttpDownloadComponent.PieceSize));
        // Every planned range still begins a piece.
        Assert.All(ranges, r => Assert.Contains(plan, p => p.StartPosition == r.StartPosition));
    }

    [Theory]
    [InlineData("none")]
    [InlineData("truncated")]
    public void ALargeFileComesInPiecesTheThreadsTakeInFileOrder(string fault)
    {
        var file = Publish("large.bin", 20_000_000);
        if (fault == "truncated")
            _server.Faults.TruncateCount = 1;
        Assert.True(Assert.Single(DownloadBatch(file)).Result);
        Assert.Equal(file.H, Md5(Final(file)));

        // Rebuilds the expected plan of 16 pieces for 20,000,000 bytes. A clean run needs 16 GETs
        // and a run with one truncated answer needs 17.
        var plan = SegmentCalculator.GetPieces(SegmentCalculator.GetSegments(8, file.S), MTHttpDownloadComponent.PieceSize);
        var gets = _server.Endpoints.Requests.Where(r => r.Method == "GET").ToList();
        // Splitting "bytes=0-1249999" at '=' and '-' leaves the start position at index 1. A start
        // that is no piece's start would give index -1 below and fail the range check.
        var starts = gets.Select(r => long.Parse(r.Range!.Split('=', '-')[1], System.Globalization.CultureInfo.InvariantCulture)).ToList();
        // HTTP ranges include their last byte while EndPosition doesn't, hence the minus one.
        Assert.All(plan, p => Assert.Contains(gets, r => r.Range == "bytes=" + p.StartPosition + "-" + (p.EndPosition - 1)));
        if (fault == "none")
        {
            Assert.Equal(plan.Length, gets.Count);
            // Answers are logged as they end: with 8 threads taking pieces in order, the k-th to end is at most 7
            // pieces further on (8 big ranges side by side would end the last piece early).
            for (var k = 0; k < starts.Count; k++)
                Assert.InRange(Array.FindIndex(plan, p => p.StartPosition == starts[k]), 0, k + 7);
        }
        else
        {
            // Only the cut piece is asked again, from where it stopped.
            Assert.Equal(plan.Length + 1, gets.Count);
        }
    }

    [Fact]
    public void SegmentedDownloadWritesEveryRangeAndChecksTheMd5()
    {
        var file = Publish("big.bin", 5_000_000);
        var small = Publish("small.bin", 1000, seed: 3);
        var notices = DownloadBatch(file, small);
        Assert.All(notices, n => Assert.True(n.Result));
        Assert.Equal(file.H, Md5(Final(file)));
        Assert.Equal(small.H, Md5(Final(small)));
        // Sorted because the threads finish in no fixed order. 5,000,000 bytes in four ranges are
        // 1,250,000 each, so the first one ends at byte 1,249,999.
        var ranges = _server.Endpoints.Requests.Where(r => r.Path.StartsWith("resource/big.bin", StringComparison.Ordinal)).Select(r => r.Range).Order().ToList();
        Assert.Equal(["bytes=0-1249999", "bytes=1250000-2499999", "bytes=2500000-3749999", "bytes=3750000-4999999"], ranges);
    }

    [Theory]
    [InlineData("ranges ignored")]
    [InlineData("truncated")]
    [InlineData("cdn 404")]
    public void SegmentedDownloadRecoversFromServerFaults(string fault)
    {
        var file = Publish("big.bin", 2_500_000);
        switch (fault)
        {
            case "ranges ignored":
                _server.Faults.IgnoreRanges = true;
                break;
            case "truncated":
                _server.Faults.TruncateCount = 1;
                break;
            case "cdn 404":
                _server.Faults.CdnNotFound = true;
                break;
        }
        var notice = Assert.Single(DownloadBatch(file));
        Assert.True(notice.Result);
        Assert.Equal(file.H, Md5(Final(file)));
        // When the first answer brings the whole body, that one answer must serve for the file;
        // asking for the second range would fetch everything again.
        if (fault == "ranges ignored")
            Assert.Single(_server.Endpoints.Requests, r => r.Method == "GET");
    }

    [Fact]
    public void SegmentedDownloadRetriesAWrongFileAndSkipsAFileAlreadyInPlace()
    {
        var file = Publish("big.bin", 1_500_000);
        _server.Faults.WrongBytesCount = 1;
        Assert.True(Assert.Single(DownloadBatch(file)).Result);
        Assert.Equal(file.H, Md5(Final(file)));

        _server.Endpoints.ClearRequests();
        Assert.True(Assert.Single(DownloadBatch(file)).Result);
        // The second batch must recognise the finished file on disk and report success without a
        // single request.
        Assert.Empty(_server.Endpoints.Requests);
    }

    [Fact]
    public void AnEntryListedWithSize0IsHashedOverItsWholeBody()
    {
        var file = Publish("sized-zero.bin", 5000);
        // Only S is changed to 0; the published file still has 5000 bytes. The plan for size 0 is
        // one empty range, so the body's real length has to come from the answer.
        var notice = Assert.Single(DownloadBatch(new FileDesc { N = file.N, S = 0, H = file.H, RN = file.RN }));
        Assert.True(notice.Result);
        Assert.Equal(file.H, Md5(Final(file)));
        Assert.Single(_server.Endpoints.Requests, r => r.Method == "GET");
    }

    // A file in one range: every attempt is one answer in both modes.
    [Theory]
    [InlineData(false, "stalls twice", true)]
    [InlineData(true, "stalls twice", true)]
    [InlineData(false, "always stalls", false)]
    [InlineData(true, "always stalls", false)]
    [InlineData(false, "always trickles", false)]
    [InlineData(true, "always trickles", false)]
    public void AStallOrATrickleFailsOnlyItsAttemptAndTheNextResumesOnTheSameServer(bool segmented, string fault, bool completes)
    {
        // This replaces the constructor's configuration as a whole, so the server addresses and
        // channel are repeated. The limits are short to keep the test quick, and the 200,000 bytes
        // per second lie ten times above the trickle rate of 20,000.
        _engine.WriteConfig(new AppUpdaterConfig
        {
            cdnUrl = _server.CdnUrl,
            ossUrl = _server.OssUrl,
            channel = "dev",
            downloadStallSeconds = 1,
            downloadMinBytesPerSecond = 200_000,
            downloadSpeedWindowSeconds = 1.5,
            downloadRetrySeconds = 0.1,
        });
        var file = Publish("one-range.bin", 600_000);
        switch (fault)
        {
            case "stalls twice":
                // Before retries came back, these two were one stall on each server and failed the file.
                _server.Faults.StallCount = 2;
                break;
            case "always stalls":
                // -1 makes every answer stall instead of a counted number.
                _server.Faults.StallCount = -1;
                break;
            default:
                // At this rate 600,000 bytes would take 30 seconds, yet data keeps arriving, so
                // the speed limit has to end the attempt and not the stall limit.
                _server.Faults.BytesPerSecond = 20_000;
                break;
        }

        // The limits are judged on the engine's clock: it follows the wall clock here, so a loaded machine can't
        // make a server look stalled before its answer could arrive.
        var result = segmented ? Assert.Single(DownloadBatch(file)).Result : DownloadSingle(file, realTime: true);

        // A timeout in the single-thread case gives null, which equals neither true nor false, so
        // an expected failure must really have been reported.
        Assert.Equal(completes, result);
        // Every attempt of the single-thread series begins with a HEAD, every segmented one with its probe.
        var attempts = _server.Endpoints.Requests.Where(r => r.Method == (segmented ? "GET" : "HEAD")).ToList();
        var gets = _server.Endpoints.Requests.Where(r => r.Method == "GET").ToList();
        if (completes)
        {
            // Two stalled attempts and one that completes, none of them on the second server.
            Assert.Equal(3, attempts.Count);
            Assert.All(attempts, r => Assert.Equal(FileEndpoints.Cdn, r.Server));
            Assert.Equal(file.H, Md5(Final(file)));
            // Each retry asked only for what the stalled answers had not sent.
            Assert.All(gets.Skip(1), r => Assert.StartsWith("bytes=", r.Range, StringComparison.Ordinal));
            // The bodies of all answers add up to exactly 600,000 bytes, so nothing was sent
            // twice.
            Assert.Equal(file.S, gets.Sum(r => r.BytesSent));
        }
        else
        {
            // One attempt and three retries on each server, then the file fails.
            Assert.Equal(4, attempts.Count(r => r.Server == FileEndpoints.Cdn));
            Assert.Equal(4, attempts.Count(r => r.Server == FileEndpoints.Oss));
            Assert.False(File.Exists(Final(file)));
            Assert.All(gets.Skip(1), r => Assert.StartsWith("bytes=", r.Range, StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// "intact" has both ranges partly done, "damaged" breaks the record, "complete" has every byte
    /// in place, and "wrong bytes on disk" keeps a valid record over bad data.
    /// </summary>
    public static TheoryData<string> RecordCases => ["intact", "damaged", "complete", "wrong bytes on disk"];

    [Theory]
    [MemberData(nameof(RecordCases))]
    public void ASegmentedDownloadResumesFromItsRangeRecordOnlyWhenTheRecordHolds(string state)
    {
        var file = Publish("big.bin", 2_500_000);
        var content = File.ReadAllBytes(Path.Combine(_cdn, file.RN));
        var temp = Temporary(file);
        var record = temp + ".ranges";
        Directory.CreateDirectory(Path.GetDirectoryName(temp)!);
        // As a killed run leaves it: the first 300,000 bytes of range 0 and 500,000 of range 1 are in place.
        long[] positions = state == "complete" ? [1_250_000, 2_500_000] : [300_000, 1_750_000];
        var disk = new byte[content.Length];
        // Positions count from the start of the file, not of the range: 1,750,000 in range 1 means
        // 1,750,000 - 1,250,000 = 500,000 bytes are present. The rest of the buffer stays zero.
        content.AsSpan(0, (int)positions[0]).CopyTo(disk);
        content.AsSpan(1_250_000, (int)positions[1] - 1_250_000).CopyTo(disk.AsSpan(1_250_000));
        if (state == "wrong bytes on disk")
            disk[1000] ^= 0xFF;
        File.WriteAllBytes(temp, disk);
        // The arguments of each segment are its index, start, exclusive end and the position
        // reached so far.
        SegmentRecord.Save(record, file.S, file.H, [new FileSegment(0, 0, 1_250_000, positions[0]), new FileSegment(1, 1_250_000, 2_500_000, positions[1])]);
        if (state == "damaged")
        {
            var bytes = File.ReadAllBytes(record);
            // One flipped bit must be enough for the record to be rejected, although the bytes in
            // the temporary file are good.
            bytes[10] ^= 1;
            File.WriteAllBytes(record, bytes);
        }

        Assert.True(Assert.Single(DownloadBatch(file)).Result);

        Assert.Equal(file.H, Md5(Final(file)));
        // The record has to go once the file is finished, whichever way the download went.
        Assert.False(File.Exists(record));
        // Ordered as text, attempt by attempt.
        var ranges = _server.Endpoints.Requests.Where(r => r.Method == "GET").Select(r => r.Range).ToList();
        // Text order puts 1750000 before 300000, because '1' sorts before '3'.
        string?[] resumed = ["bytes=1750000-2499999", "bytes=300000-1249999"];
        string?[] fresh = ["bytes=0-1249999", "bytes=1250000-2499999"];
        switch (state)
        {
            case "intact":
                Assert.Equal(resumed, ranges.Order());
                break;
            case "damaged":
                Assert.Equal(fresh, ranges.Order());
                break;
            case "complete":
                // Nothing is left to fetch, so success here rests on the bytes already on disk.
                Assert.Empty(ranges);
                break;
            default:
                // The MD5 check refuses the resumed file; the next attempt starts over.
                Assert.Equal(resumed, ranges.Take(2).Order());
                Assert.Equal(fresh, ranges.Skip(2).Order());
                break;
        }
    }

    [Fact]
    public void AnAbandonedSegmentedDownloadResumesInTheNextBatch()
    {
        var file = Publish("big.bin", 2_500_000);
        var record = Temporary(file) + ".ranges";
        // Slowed down so the download is still running when the record appears and the service is
        // reset.
        _server.Faults.BytesPerSecond = 400_000;
        var service = new SceneObject("RemoteFileDownloadService").AddComponent<MTRemoteFileDownloadService>();
        service.StartDownload([file]);
        // The record is kept up to date while the ranges run, as a killed run would leave it.
        Assert.True(_engine.RunUntil(() => File.Exists(record), wallSeconds: 20));
        service.ResetService();
        // The condition is never true, so this just runs frames for half a second. Answers are
        // logged as they end, and those of the abandoned run should be in the log before it is
        // cleared below.
        _engine.RunUntil(() => false, wallSeconds: 0.5);
        _server.Faults.Reset();
        _server.Endpoints.ClearRequests();

        var notice = Assert.Single(DownloadBatch(file));

        Assert.True(notice.Result);
        Assert.Equal(file.H, Md5(Final(file)));
        var gets = _server.Endpoints.Requests.Where(r => r.Method == "GET").ToList();
        // Any total below the file size proves that part of the first run was reused; the exact
        // amount depends on when the reset came.
        Assert.True(gets.Sum(r => r.BytesSent) < file.S, "sent again: " + gets.Sum(r => r.BytesSent));
    }

    [Fact]
    public void AnAbandonedBatchReportsNothingIntoTheNextOne()
    {
        var slow = Publish("slow.bin", 400_000);
        var fast = Publish("fast.bin", 1000, seed: 5);
        _server.Faults.BytesPerSecond = 200_000;
        // Restricts the slow rate to slow.bin, so fast.bin downloads at full speed.
        _server.Faults.PathFilter = "slow.bin";
        var service = new SceneObject("RemoteFileDownloadService").AddComponent<MTRemoteFileDownloadService>();
        var notices = new List<(bool, string)>();
        service.SetDownloadCallBack((r, f) => notices.Add((r, f.N)));
        service.StartDownload([slow]);
        // Resetting before anything has begun would prove nothing, so the test first waits for a
        // logged request or the temporary file.
        _engine.RunUntil(() => _server.Endpoints.Requests.Count > 0 || File.Exists(Temporary(slow)), wallSeconds: 10);
        service.ResetService();
        // After a reset the service counts as finished at once, and the same instance takes the
        // next batch with the callback set earlier.
        Assert.True(service.IsDownloadCompleted());

        service.StartDownload([fast]);
        _engine.RunUntil(() => notices.Count > 0, wallSeconds: 20);
        // Waits one more second after the first notice, to give a late report about slow.bin the
        // chance to show up in the list.
        _engine.RunUntil(() => false, wallSeconds: 1);
        Assert.Equal([(true, "fast.bin")], notices);
        Assert.True(service.IsDownloadCompleted());
    }
}
