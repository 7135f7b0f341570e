/*
 * Builds the entry point's request and turns replies into the one GetVersionResponseInfo shape
 * that callers receive. The methods keep no state, so transports can share them. A successful
 * reply must pass its Check method before its Answer method, which reads nested fields without
 * null tests. Refusals take other ways: a gate's texts go to MaintenanceAnswer or
 * ForceUpdateAnswer, an entry point's error to EntryPointRefusal. The responseFromVMS flag tells
 * the two sources apart and is true for gate refusals as well.
 */
using System.Text;
using gen.msg;
using netutils;
using Quillmoor.AppUpdaterLib.Runtime.Configs;
using Quillmoor.AppUpdaterLib.Runtime.Protocols;
using Quillmoor.LoggerModule.Runtime;

namespace PlexwireHelper.AppUpdaterRequester;

/// <summary>The version request and the reading of its answers, the same over HTTP and over the TCP client.</summary>
internal static class VersionExchange
{
    /// <summary>
    /// Throws on invalid bytes instead of putting replacement characters in their place;
    /// EntryPointRefusal relies on that to detect an unreadable id.
    /// </summary>
    private static readonly UTF8Encoding s_strictUtf8 = new(false, true);

    /// <summary>The server's address, then its fallbacks.</summary>
    internal static string[] Addresses(WaymarkConfig.Server serverData) =>
        new[] { serverData.Url ?? string.Empty }.Concat(serverData.FallbackUrlList).ToArray();

    internal static void LogRequest(ILogger? logger, string appVersion, string waymarkId, string channel, FileServerType fromTo) =>
        logger?.DebugFormat("[appVersion : {0}] [waymarkId : {1}] [channel : {2}] [fromTo : {3}] .", appVersion, waymarkId, channel, fromTo);

    /// <summary>
    /// Only OSS maps to Oss; every other file server type is sent as Cdn. The strings must not be
    /// null, as protobuf setters throw on it.
    /// </summary>
    internal static EntryPointRequest EntryPointRequestOf(string appVersion, string waymarkId, FileServerType fromTo) => new()
    {
        AppVersion = appVersion,
        WaymarkId = waymarkId,
        From = fromTo == FileServerType.OSS ? EntryPointFromType.Oss : EntryPointFromType.Cdn,
    };

    /// <summary>A gate's maintenance refusal as an answer.</summary>
    internal static GetVersionResponseInfo MaintenanceAnswer(string? urlPattern) => new()
    {
        maintenance = true,
        responseFromVMS = true,
        maintenanceInfo = new WaymarkConfig.MaintenanceInfo { IsOpen = true, ForceUpdate = false, UrlPattern = urlPattern },
    };

    /// <summary>A gate's forced-update refusal as an answer.</summary>
    internal static GetVersionResponseInfo ForceUpdateAnswer(string? version, string? packageUrl, string? storeUrl, string? descUrl, string? titleDesc) => new()
    {
        forceUpdate = true,
        responseFromVMS = true,
        update_info = new WaymarkConfig.UpdateDataInfo
        {
            Versoin = version,
            PackageUrl = packageUrl,
            AppStoreUrl = storeUrl,
            DescUrl = descUrl,
            TitleDesc = titleDesc,
        },
    };

    /// <summary>
    /// Requires a response that passed CheckVmsResponse. ResVersion takes the MD5 and ResVersionNum
    /// the version text, so the two must not be swapped. The url is the address the caller was
    /// using.
    /// </summary>
    internal static GetVersionResponseInfo VmsAnswer(GetResourceVersionResponse response, string url) => new()
    {
        responseFromVMS = true,
        url = url,
        update_detail = new ResUpdateDetail
        {
            DataVersion = response.DataVersion,
            ResVersionNum = response.ResourceDetail.Version,
            ResVersion = response.ResourceDetail.MD5,
            Ext = response.ResourceDetail.Ext,
        },
    };

    /// <summary>
    /// Requires a response that passed CheckEntryPointResponse. Maintenance and forced update are
    /// copied as flags, so a normal response can carry them without being an error. The resource
    /// version is read from the AndroidVersion entry.
    /// </summary>
    internal static GetVersionResponseInfo EntryPointAnswer(EntryPointResponse response, string url) => new()
    {
        url = url,
        forceUpdate = response.ForceUpdate,
        waymarkId = response.WaymarkId,
        maintenance = response.Maintenance,
        responseFromVMS = false,
        update_detail = new ResUpdateDetail
        {
            DataVersion = response.ResourceDetail.DataVersion,
            ResVersionNum = response.ResourceDetail.AndroidVersion.Version,
            ResVersion = response.ResourceDetail.AndroidVersion.Md5,
        },
    };

    /// <summary>An entry point's maintenance (15) or force-update (14) refusal as an answer; none for any other code or an unreadable id.</summary>
    internal static GetVersionResponseInfo? EntryPointRefusal(ErrorResponse error, ILogger? logger)
    {
        // Other codes are no answer; the null makes the caller report a failed request.
        if (error.Code != APP_UPDATE_ERROR_CODE.MAINTENANCE && error.Code != APP_UPDATE_ERROR_CODE.FORCE_UPDATE)
            return null;
        string waymarkId;
        try
        {
            // The error's data bytes are the waymark id itself. Empty data gives an empty id and
            // still counts as an answer.
            waymarkId = s_strictUtf8.GetString(error.Data.Span);
        }
        catch (DecoderFallbackException e)
        {
            logger?.Error("the waymark id of the entry point's refusal is not UTF-8: " + e.Message);
            return null;
        }
        // Exactly one of the two flags is true here, because the code is one of the two let
        // through above. No update_detail is set.
        return new GetVersionResponseInfo
        {
            waymarkId = waymarkId,
            responseFromVMS = false,
            maintenance = error.Code == APP_UPDATE_ERROR_CODE.MAINTENANCE,
            forceUpdate = error.Code == APP_UPDATE_ERROR_CODE.FORCE_UPDATE,
        };
    }

    /// <summary>
    /// Stops at the first missing field, logs it and returns false. Protobuf strings are empty
    /// rather than null when the sender left them out, so empty counts as missing.
    /// </summary>
    internal static bool CheckVmsResponse(GetResourceVersionResponse response, ILogger? logger)
    {
        // Tested first, because the MD5 and version tests below read through it.
        if (response.ResourceDetail is null)
        {
            logger?.Error("The resourceDeetail that from GetResourceVersionResponse is null!");
            return false;
        }
        if (string.IsNullOrEmpty(response.DataVersion))
        {
            logger?.Error("the data version that from GetResourceVersionResponse is null!");
            return false;
        }
        if (string.IsNullOrEmpty(response.ResourceDetail.MD5))
        {
            logger?.Error("the resource md5 that from GetResourceVersionResponse is null!");
            return false;
        }
        if (string.IsNullOrEmpty(response.ResourceDetail.Version))
        {
            logger?.Error("the resource version that from GetResourceVersionResponse is null!");
            return false;
        }
        return true;
    }

    /// <summary>
    /// Accepts a response only when the id and the nested messages that EntryPointAnswer reads are
    /// present, even if it announces maintenance or a forced update.
    /// </summary>
    internal static bool CheckEntryPointResponse(EntryPointResponse response, ILogger? logger)
    {
        // Logged before the tests, so the values also show up for a response that is then refused.
        logger?.DebugFormat("forceUpdate : {0}", response.ForceUpdate);
        logger?.Debug("waymarkId : " + response.WaymarkId);
        logger?.DebugFormat("maintenance : {0}", response.Maintenance);
        if (string.IsNullOrEmpty(response.WaymarkId))
        {
            logger?.Error("The WaymarkId that from entryPointResponse is null or empty!");
            return false;
        }
        if (response.ResourceDetail is null)
        {
            logger?.Error("The resourceDeetail that from entryPointResponse is null!");
            return false;
        }
        // Comes after the ResourceDetail test, which it depends on.
        if (response.ResourceDetail.AndroidVersion is null)
        {
            logger?.Error("The AndroidVersion that from entryPointResponse.ResourceDetail is null!");
            return false;
        }
        return true;
    }
}
