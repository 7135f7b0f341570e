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
        var bytes = ContentBuilder.Publishing.RevisionContent.Noise((uint)seed, size);
        var md5 = Convert.ToHexStringLower(MD5.HashData(bytes));
        var rn = "resource/" + name + "#" + size + "#" + md5;
        var path = Path.Combine(_cdn, rn);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return new FileDesc { N = name, S = size, H = md5, RN = rn };
    }

    private string Final(FileDesc file) => Path.Combine(_engine.WritableRoot, file.N);

    private string Temporary(FileDesc file) => Path.Combine(_engine.WritableRoot, "g_caches", Path.GetFileNameWithoutExtension(file.N) + "_" + file.H + "_tmp");

    private bool? DownloadSingle(FileDesc file)
    {
        var service = new SceneObject("RemoteFileDownloadService").AddComponent<RemoteFileDownloadService>();
        bool? result = null;
        service.SetDownloadCallBack(r => result = r);
        service.StartDownload(file);
        _engine.RunUntil(() => result is not null, wallSeconds: 30, frameSeconds: 0.25);
        return result;
    }

    private List<(bool Result, FileDesc File)> DownloadBatch(params FileDesc[] files)
    {
        var service = new SceneObject("RemoteFileDownloadService").AddComponent<MTRemoteFileDownloadService>();
        var notices = new List<(bool, FileDesc)>();
        service.SetDownloadCallBack((r, f) => notices.Add((r, f)));
        service.StartDownload(files.ToList());
        _engine.RunUntil(() => notices.Count == files.Length, wallSeconds: 40);
        return notices;
    }

    private static string Md5(string path) => Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(path)));

    [Fact]
    public void SingleThreadResumesAPartialTemporaryFileWithARange()
    {
        var file = Publish("blob.bin", 10_000);
        var temp = Temporary(file);
        Directory.CreateDirectory(Path.GetDirectoryName(temp)!);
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
        File.WriteAllBytes(temp, new byte[3000]);
        _server.Faults.IgnoreRanges = true;

        Assert.True(DownloadSingle(file));
        Assert.Equal(file.H, Md5(Final(file)));
        var gets = _server.Endpoints.Requests.Where(r => r.Method == "GET").ToList();
        Assert.Equal(200, gets[0].Status);
        Assert.Null(gets[^1].Range);
    }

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
        Assert.False(DownloadSingle(new FileDesc { N = file.N, S = file.S, H = "", RN = file.RN }));
        Assert.False(DownloadSingle(new FileDesc { N = "../outside.bin", S = file.S, H = file.H, RN = file.RN }));
        Assert.Empty(_server.Endpoints.Requests);
        Assert.False(File.Exists(Path.Combine(_engine.DataPath, "outside.bin")));
    }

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
        Assert.Equal(size, plan[^1].EndPosition);
        for (var i = 1; i < plan.Length; i++)
            Assert.Equal(plan[i - 1].EndPosition, plan[i].StartPosition);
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
        Assert.Empty(_server.Endpoints.Requests);
    }

    [Fact]
    public void AnAbandonedBatchReportsNothingIntoTheNextOne()
    {
        var slow = Publish("slow.bin", 400_000);
        var fast = Publish("fast.bin", 1000, seed: 5);
        _server.Faults.BytesPerSecond = 200_000;
        _server.Faults.PathFilter = "slow.bin";
        var service = new SceneObject("RemoteFileDownloadService").AddComponent<MTRemoteFileDownloadService>();
        var notices = new List<(bool, string)>();
        service.SetDownloadCallBack((r, f) => notices.Add((r, f.N)));
        service.StartDownload([slow]);
        _engine.RunUntil(() => _server.Endpoints.Requests.Count > 0 || File.Exists(Temporary(slow)), wallSeconds: 10);
        service.ResetService();
        Assert.True(service.IsDownloadCompleted());

        service.StartDownload([fast]);
        _engine.RunUntil(() => notices.Count > 0, wallSeconds: 20);
        _engine.RunUntil(() => false, wallSeconds: 1);
        Assert.Equal([(true, "fast.bin")], notices);
        Assert.True(service.IsDownloadCompleted());
    }
}
