using Quillmoor.AppUpdaterLib.Runtime.Configs;
using Quillmoor.AppUpdaterLib.Runtime.Protocols;

namespace Quillmoor.AppUpdaterLib.Runtime.Interfaces;

/// <summary>
/// The updater's version requester. It lives with the toolkit, whose requesters implement it, because the updater
/// builds on the toolkit.
/// </summary>
public interface IAppUpdaterRequester
{
    /// <summary>Drives the request; once per frame while a request runs.</summary>
    void Update();

    /// <summary>
    /// Starts one request against the server's address and then its fallbacks. The callback runs exactly once, from
    /// <see cref="Update"/>, with the answer or with none on failure; a new request abandons one in progress.
    /// </summary>
    void ReqGetVersion(WaymarkConfig.Server serverData, string appVersion, string waymarkId, string channel, FileServerType fromTo,
        Action<GetVersionResponseInfo?> callback);
}
