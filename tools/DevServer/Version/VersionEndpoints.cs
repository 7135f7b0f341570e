/*
 * Serves two POST routes through one handler, which answers from the settings or with whatever
 * failure is switched on in Scenario. After Map has registered the routes, each request passes
 * fixed stages: read the body, count it, wait, give a canned reply that ignores the body, check
 * the request type, build the answer. When several switches are set, the earlier stage wins. The
 * settings are read per request, so a value that PublishedVersions changes in the same settings
 * object shows in the next answer.
 */
using System.Text.Json;
using DevServer.Plexwire;
using gen.msg;
using Google.Protobuf;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using netutils;

namespace DevServer.Version;

/// <summary>
/// The version service over HTTP: POST "vms" with a GetResourceVersionRequest (the gate may refuse with a text body
/// "x-gate-error&amp;" + JSON) and POST "waymark" with an EntryPointRequest, each answered with a RawPacket.
/// </summary>
public sealed class VersionEndpoints
{
    public const string VmsPath = "/vms";
    public const string WaymarkPath = "/waymark";

    private readonly BackendSettings m_settings;
    private readonly Action<string> m_log;
    /// <summary>
    /// Raised with Interlocked because requests can run at the same time; Requests reads it with
    /// Volatile to see the current count.
    /// </summary>
    private int m_requests;

    public VersionEndpoints(BackendSettings settings, Action<string> log)
    {
        m_settings = settings;
        m_log = log;
    }

    /// <summary>
    /// Shared by both routes, so a switch set here stays in force for later requests until it is
    /// changed or Reset clears it.
    /// </summary>
    public VersionScenario Scenario { get; } = new();

    public int Requests => Volatile.Read(ref m_requests);

    public void Map(WebApplication app)
    {
        app.MapPost(VmsPath, context => HandleAsync(context, vms: true));
        app.MapPost(WaymarkPath, context => HandleAsync(context, vms: false));
    }

    private async Task HandleAsync(HttpContext context, bool vms)
    {
        // A null body means the reader refused it under MaxRequestBody. That request gets 413 and
        // returns before the increment, so Requests leaves it out.
        var body = await HttpBodies.ReadAsync(context.Request, m_settings.MaxRequestBody, context.RequestAborted).ConfigureAwait(false);
        if (body is null)
        {
            context.Response.StatusCode = StatusCodes.Status413PayloadTooLarge;
            return;
        }
        Interlocked.Increment(ref m_requests);
        // The wait comes before every canned reply, so a delay can be combined with any of them; a
        // client that disconnects cancels it.
        if (Scenario.DelayMs > 0)
            await Task.Delay(Scenario.DelayMs, context.RequestAborted).ConfigureAwait(false);
        if (Scenario.EmptyBody)
        {
            context.Response.StatusCode = StatusCodes.Status200OK;
            return;
        }
        if (Scenario.Malformed)
        {
            // As protobuf, 0x0A opens field 1 as length-delimited, and 0xFF is a length byte that
            // announces another byte which never comes, so parsing fails on truncated input.
            await HttpBodies.WriteAsync(context.Response, [0x0A, 0xFF]).ConfigureAwait(false);
            return;
        }
        if (vms && Scenario.GateError is { } err)
        {
            // The "{0}" in the fallback pattern is plain text here, not interpolated, so it
            // reaches the client as a placeholder.
            var json = JsonSerializer.Serialize(new Dictionary<string, string>
            {
                ["Err"] = err,
                ["maintenance_url_pattern"] = Scenario.MaintenanceUrlPattern ?? m_settings.NoticeUrl + "/maintenance/{0}",
                ["version"] = "1.1.0",
                ["url_package"] = m_settings.PackageUrl,
                ["url_store"] = "https://store.invalid/quillmoor",
                ["url_desc"] = m_settings.NoticeUrl,
                ["title_desc"] = "Update",
            });
            context.Response.ContentType = "text/plain; charset=utf-8";
            await context.Response.WriteAsync("x-gate-error&" + json, context.RequestAborted).ConfigureAwait(false);
            return;
        }
        var first = HttpBodies.FirstMessage(body);
        var expected = vms ? GetResourceVersionRequest.Descriptor.FullName : EntryPointRequest.Descriptor.FullName;
        // This check also guards the ErrorCode scenario: an EntryPointRequest posted to "vms" gets
        // InvalidParameter whatever code is set. A body without a first message has no PassThrough
        // to return, hence the empty string.
        if (first is null || first.Uri != expected)
        {
            m_log($"version: the body is not a RawPacket holding {expected}; answered an error.");
            await HttpBodies.WriteAsync(context.Response, HttpBodies.Answer(new ErrorResponse { Code = (int)netutils.ErrorCode.InvalidParameter, Message = expected + " is expected" }, first?.PassThrough ?? string.Empty)).ConfigureAwait(false);
            return;
        }
        IMessage answer;
        // Applies to both routes and replaces the normal answer; the Waymark id travels as UTF-8
        // bytes in Data.
        if (Scenario.ErrorCode is { } code)
            answer = new ErrorResponse { Code = code, Message = "refused", Data = ByteString.CopyFromUtf8(m_settings.WaymarkId), LogicException = true };
        else if (vms)
            answer = new GetResourceVersionResponse
            {
                DataVersion = m_settings.DataVersion,
                ResourceDetail = new ResourceVersionInfo { Channel = m_settings.Channel, MD5 = m_settings.ResVersion, Version = m_settings.ResVersionNum, Ext = m_settings.ResExt },
            };
        else
            answer = new EntryPointResponse
            {
                WaymarkId = m_settings.WaymarkId,
                RedirectURL = Scenario.RedirectUrl ?? string.Empty,
                ResourceDetail = new VersionDetail
                {
                    DataVersion = m_settings.DataVersion,
                    AndroidVersion = new VersionInfo { Md5 = m_settings.ResVersion, Version = m_settings.ResVersionNum },
                },
            };
        m_log($"version: {(vms ? "vms" : "waymark")} answered {answer.Descriptor.FullName}");
        // The request's PassThrough goes back with the answer.
        await HttpBodies.WriteAsync(context.Response, HttpBodies.Answer(answer, first.PassThrough)).ConfigureAwait(false);
    }
}
