/*
 * Serves fixed answers over real HTTP, so that requests meet true ranges, delays and broken
 * connections. The constructor maps the endpoints, starts the server and only then reads its
 * address, because the port isn't known earlier. Tests build their addresses with Url and compare
 * what they receive with Body. Dispose stops the server before releasing it.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Assets.Tests;

/// <summary>A Kestrel server on 127.0.0.1 and a free port with the endpoints the web request tests need.</summary>
public sealed class LoopbackServer : IDisposable
{
    /// <summary>
    /// Byte i is (i * 31 + 7) modulo 256: 7, 38, 69 and so on, with 255 at i = 8 followed by 30. As
    /// 31 is odd, all 256 values pass before the pattern repeats, so a small shift in a range
    /// shows.
    /// </summary>
    public static readonly byte[] Body = Enumerable.Range(0, 200_000).Select(i => (byte)(i * 31 + 7)).ToArray();

    private readonly WebApplication _app;

    public LoopbackServer()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        _app = builder.Build();
        _app.MapMethods("/data", ["GET", "HEAD"], () => Results.Bytes(Body, "application/octet-stream", enableRangeProcessing: true));
        _app.MapGet("/norange", () => Results.Bytes(Body, "application/octet-stream", enableRangeProcessing: false));
        _app.MapGet("/missing", () => Results.Text("no such thing", statusCode: 404));
        // Waits far longer than a test will. The abort token ends the wait once the client has
        // gone, so it doesn't hold up the server's stop.
        _app.MapGet("/slow", async (HttpContext ctx) =>
        {
            await Task.Delay(TimeSpan.FromSeconds(20), ctx.RequestAborted);
            return Results.Ok();
        });
        _app.MapGet("/trickle", async (HttpContext ctx) =>
        {
            // Four pieces of 10,000 bytes make up the declared length. The flush and the pause
            // after each let a client see them arrive separately.
            ctx.Response.ContentLength = 40_000;
            for (var i = 0; i < 4; i++)
            {
                await ctx.Response.Body.WriteAsync(Body.AsMemory(i * 10_000, 10_000));
                await ctx.Response.Body.FlushAsync();
                await Task.Delay(60);
            }
        });
        _app.MapGet("/short", async (HttpContext ctx) =>
        {
            // Promises 1000 bytes but sends 10, so the client can tell that the answer was cut
            // off.
            ctx.Response.ContentLength = 1000;
            await ctx.Response.Body.WriteAsync(Body.AsMemory(0, 10));
            await ctx.Response.Body.FlushAsync();
            // Let the headers and the first bytes reach the client before the connection breaks.
            await Task.Delay(100);
            ctx.Abort();
        });
        // Returns the body unchanged and reports the request's headers as X-Got-*; an absent one
        // comes back empty.
        _app.MapPost("/echo", async (HttpContext ctx) =>
        {
            using var ms = new MemoryStream();
            await ctx.Request.Body.CopyToAsync(ms);
            ctx.Response.Headers["X-Got-Custom"] = ctx.Request.Headers["X-Custom"].ToString();
            ctx.Response.Headers["X-Got-Cookie"] = ctx.Request.Headers.Cookie.ToString();
            ctx.Response.Headers["X-Got-Type"] = ctx.Request.ContentType ?? "";
            ctx.Response.Headers["X-Got-Method"] = ctx.Request.Method;
            await ctx.Response.Body.WriteAsync(ms.ToArray());
        });
        _app.StartAsync().GetAwaiter().GetResult();
        // After the start this address holds the real port in place of the 0 asked for.
        BaseUrl = _app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
    }

    /// <summary>"http://127.0.0.1:port".</summary>
    public string BaseUrl { get; }

    /// <summary>
    /// The base has no slash at its end, so the path must begin with one.
    /// </summary>
    public string Url(string path) => BaseUrl + path;

    public void Dispose()
    {
        _app.StopAsync().GetAwaiter().GetResult();
        ((IDisposable)_app).Dispose();
    }
}
