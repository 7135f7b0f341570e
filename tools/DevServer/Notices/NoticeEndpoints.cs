/*
 * Serves notices from middleware instead of a fixed route, because the part of the path before
 * "/announcements/" varies. A GET that matches the pattern is answered by ServeAsync, which
 * applies the scenario's faults first and then picks a text by kind and language; other requests
 * go on down the pipeline. The switches live in one process-wide object, so a change there affects
 * requests already being routed here.
 */
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace DevServer.Notices;

/// <summary>
/// The notice service the login manager reads: any GET whose path ends in
/// "/announcements/{update|maintain|terms}_{lang}.json" (the client puts the gate's description URL or the
/// maintenance pattern in front) answers a JSON notice { "Title", "Content", "Duration" }.
/// </summary>
public sealed partial class NoticeEndpoints
{
    private readonly Action<string> m_log;

    public NoticeEndpoints(Action<string> log) => m_log = log;

    public NoticeScenario Scenario => NoticeScenario.Current;

    public void Map(WebApplication app) => app.Use(async (context, next) =>
    {
        // Match.Empty counts as no match, so a request with another method falls through to next
        // just as a foreign path does.
        var match = HttpMethods.IsGet(context.Request.Method) ? NoticePath().Match(context.Request.Path.Value ?? string.Empty) : Match.Empty;
        if (!match.Success)
        {
            await next(context).ConfigureAwait(false);
            return;
        }
        await ServeAsync(context, match.Groups["kind"].Value, match.Groups["lang"].Value).ConfigureAwait(false);
    });

    private async Task ServeAsync(HttpContext context, string kind, string lang)
    {
        // TakeFailure uses up one failure per call, so it must run once per request: with 2
        // configured, the first two notices get 500 and the third is served.
        if (Scenario.TakeFailure())
        {
            m_log($"notice: {kind}_{lang} answered 500 (scenario)");
            context.Response.StatusCode = StatusCodes.Status500InternalServerError;
            return;
        }
        context.Response.ContentType = "application/json; charset=utf-8";
        if (Scenario.Malformed)
        {
            // Valid JSON, but an array where the client expects an object, so the fault lies in
            // the shape and not the syntax.
            await context.Response.WriteAsync("[\"not a notice\"]").ConfigureAwait(false);
            return;
        }
        var chinese = lang.StartsWith("zh", StringComparison.OrdinalIgnoreCase);
        // The pattern admits three kinds, so the last two arms are reached only for "terms".
        var (title, content) = (kind, chinese) switch
        {
            ("update", true) => ("发现新版本", "游戏已发布新版本，请前往商店更新后再进入游戏。"),
            ("update", false) => ("New version", "A new version of the game is out. Please update it from the store to keep playing."),
            ("maintain", true) => ("服务器维护中", "服务器正在维护，预计在倒计时结束后开放，请稍后再试。给您带来的不便敬请谅解。"),
            ("maintain", false) => ("Server maintenance", "The servers are under maintenance and open again when the countdown ends. Sorry for the wait."),
            (_, true) => ("用户协议", "请阅读并同意隐私政策和服务条款后进入游戏。"),
            _ => ("Terms of service", "Please read and accept the privacy policy and the terms of service to play."),
        };
        // Duration is an end time in Unix seconds, written as a string: at the default 90 minutes
        // it is the request time plus 5400. Other kinds keep the key with a JSON null.
        var body = new JsonObject
        {
            ["Title"] = title,
            ["Content"] = content,
            ["Duration"] = kind == "maintain" ? Scenario.MaintainEnd(DateTimeOffset.UtcNow) : null,
        };
        m_log($"notice: {kind}_{lang}");
        await context.Response.WriteAsync(body.ToJsonString()).ConfigureAwait(false);
    }

    /// <summary>
    /// Anchored at the end only, which lets any prefix through. Kind is case-sensitive, and a
    /// language such as "zh_CN" may have 1 to 16 letters, underscores or hyphens.
    /// </summary>
    [GeneratedRegex(@"/announcements/(?<kind>update|maintain|terms)_(?<lang>[A-Za-z_\-]{1,16})\.json$")]
    private static partial Regex NoticePath();
}
