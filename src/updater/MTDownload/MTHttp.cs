using System.Net;

namespace Quillmoor.AppUpdaterLib.Runtime.MTDownload;

/// <summary>The HTTP client of the segmented downloads, shared by every worker.</summary>
internal static class MTHttp
{
    /// <summary>Time allowed for the answer's headers, and for each read of its body.</summary>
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
