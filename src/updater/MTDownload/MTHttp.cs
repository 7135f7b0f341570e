using System.Net;

namespace Quillmoor.AppUpdaterLib.Runtime.MTDownload;

/// <summary>The HTTP client of the segmented downloads, shared by every worker.</summary>
internal static class MTHttp
{
    /// <summary>Time allowed to connect; an attempt's watch gives up a silent transfer sooner.</summary>
    public static readonly TimeSpan RequestTimeout = TimeSpan.FromMilliseconds(30000);

    private static readonly Lazy<HttpClient> s_client = new(() => new HttpClient(new SocketsHttpHandler
    {
        AllowAutoRedirect = true,
        UseCookies = false,
        AutomaticDecompression = DecompressionMethods.None,
        ConnectTimeout = RequestTimeout,
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    });

    public static HttpClient Client => s_client.Value;
}
