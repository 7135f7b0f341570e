/*
 * Answers the gate's login POST in stages: read a bounded body, play any transport fault the
 * scenario asks for, then unwrap the LoginReq and decide on it. A decision goes out as a packet
 * under HTTP 200, refusals included, so the client learns the outcome from the message and not
 * from the status. Map registers the handler; requests may then run concurrently, sharing the
 * settings, the token store, the switchable Scenario and the login counter.
 */
using DevServer.Plexwire;
using gen.msg;
using Google.Protobuf;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using netutils;

namespace DevServer.Login;

/// <summary>
/// The gate login over HTTP: a POST of a RawPacket holding a LoginReq, answered with a LoginResp (the Waymark
/// address, region and a freshly issued access token) or an ErrorResponse carrying a msg ErrorCode number.
/// </summary>
public sealed class LoginEndpoint
{
    public const string Path = "/login";

    private const int AuthInvalidToken = 1002;
    private const int VersionNotMatch = 511;
    private const int InvalidParameter = 17;

    private readonly BackendSettings m_settings;
    private readonly TokenStore m_tokens;
    private readonly Action<string> m_log;
    /// <summary>
    /// Raised with Interlocked and read with Volatile, because concurrent requests count here
    /// without a lock.
    /// </summary>
    private int m_logins;

    public LoginEndpoint(BackendSettings settings, TokenStore tokens, Action<string> log)
    {
        m_settings = settings;
        m_tokens = tokens;
        m_log = log;
    }

    public LoginScenario Scenario { get; } = new();

    public int Logins => Volatile.Read(ref m_logins);

    public void Map(WebApplication app) => app.MapPost(Path, HandleAsync);

    private async Task HandleAsync(HttpContext context)
    {
        // Null means the body is over MaxRequestBody, found from the declared length or while
        // reading, so a request without a Content-Length is bounded too.
        var body = await HttpBodies.ReadAsync(context.Request, m_settings.MaxRequestBody, context.RequestAborted).ConfigureAwait(false);
        if (body is null)
        {
            context.Response.StatusCode = StatusCodes.Status413PayloadTooLarge;
            return;
        }
        // The wait comes before the faults below, so a delay combines with any of them; among the
        // faults, the first one set in this order wins.
        if (Scenario.DelayMs > 0)
            await Task.Delay(Scenario.DelayMs, context.RequestAborted).ConfigureAwait(false);
        if (Scenario.ResetConnection)
        {
            context.Abort();
            return;
        }
        if (Scenario.HttpStatus > 0)
        {
            context.Response.StatusCode = Scenario.HttpStatus;
            return;
        }
        if (Scenario.EmptyBody)
        {
            await HttpBodies.WriteAsync(context.Response, []).ConfigureAwait(false);
            return;
        }
        if (Scenario.Malformed)
        {
            // Each 0xFF has the varint continuation bit set, so the first field tag never ends and
            // a protobuf parser fails on it.
            await HttpBodies.WriteAsync(context.Response, [0xFF, 0xFF, 0xFF]).ConfigureAwait(false);
            return;
        }
        var first = HttpBodies.FirstMessage(body);
        if (first is null || first.Uri != LoginReq.Descriptor.FullName)
        {
            m_log("login: the body is not a RawPacket holding msg.LoginReq; answered an error.");
            // The request's PassThrough is echoed on errors too, and falls back to empty when no
            // message could be read.
            await HttpBodies.WriteAsync(context.Response, HttpBodies.Answer(Error(InvalidParameter, "a RawPacket holding msg.LoginReq is expected"), first?.PassThrough ?? string.Empty)).ConfigureAwait(false);
            return;
        }
        LoginReq request;
        try
        {
            request = LoginReq.Parser.ParseFrom(first.Raw);
        }
        catch (InvalidProtocolBufferException)
        {
            await HttpBodies.WriteAsync(context.Response, HttpBodies.Answer(Error(InvalidParameter, "msg.LoginReq does not parse"), first.PassThrough)).ConfigureAwait(false);
            return;
        }
        // Counts parsed requests, refused ones included; scenario faults and unreadable bodies
        // return before this point.
        Interlocked.Increment(ref m_logins);
        IMessage answer;
        // The first match decides: a scenario error beats the checks, and the token is judged
        // before the version. Only the last branch calls Issue, so a refused login issues no
        // token.
        if (Scenario.ErrorCode is { } code)
            answer = Error(code, "login refused");
        else if (string.IsNullOrEmpty(request.AccessToken))
            answer = Error(AuthInvalidToken, "no access token");
        else if (!GuestTokenCheck.Accepts(request.AccessToken))
            answer = Error(AuthInvalidToken, "invalid token");
        else if (!VersionAccepted(request.ClientVer))
            answer = Error(VersionNotMatch, "client version " + request.ClientVer + " is not served");
        else
            answer = new LoginResp
            {
                WayMark = Scenario.NoWaymark ? string.Empty : m_settings.WaymarkUrl,
                CountryCode = Scenario.Review ? "REVIEW" : string.Empty,
                LoginAccessToken = m_tokens.Issue(),
                Region = Scenario.NoRegion ? 0 : m_settings.Region,
                UploadUrl = m_settings.UploadUrl,
            };
        m_log($"login: client {request.ClientVer}: {(answer is LoginResp ? "accepted" : "refused " + ((ErrorResponse)answer).Code)}");
        await HttpBodies.WriteAsync(context.Response, HttpBodies.Answer(answer, first.PassThrough)).ConfigureAwait(false);
    }

    /// <summary>
    /// Compares the first two dot-separated parts as text: with "1.4.0" required, "1.4.9" becomes
    /// "1.4" and passes, while "1.40.0" becomes "1.40" and is refused.
    /// </summary>
    private bool VersionAccepted(string clientVer)
    {
        var required = m_settings.RequiredClientVersion;
        if (string.IsNullOrEmpty(required))
            return true;
        static string MajorMinor(string v) => string.Join('.', v.Split('.').Take(2));
        return MajorMinor(required) == MajorMinor(clientVer ?? string.Empty);
    }

    private static ErrorResponse Error(int code, string text) => new() { Code = code, Message = text, LogicException = true };
}
