/*
 * Tests two kinds of server answer: whether GuestTokenCheck accepts a token string, and what
 * NoticeEndpoints returns to real HTTP requests on a loopback port. The token tests build
 * encrypted input with Token and pass a fixed clock reading, so their results do not depend on
 * when they run. The notice test hosts a small web app and steers it through the shared
 * NoticeScenario.Current, which it resets before and after. Because that scenario is shared, the
 * class belongs to an xUnit collection, whose classes do not run in parallel with each other.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using DevServer.Login;
using DevServer.Notices;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.Logging;

namespace DevServer.Tests;

/// <summary>The gate's guest-token check and the notice service the client's login manager reads.</summary>
[Collection("Notice scenario")]
public sealed class GuestTokenAndNoticeTests
{
    // The client's built-in development public key.
    private const string PublicKeyXml = "<RSAKeyValue><Modulus>kt9VsmaOKfkna7FZKYeLWh0tD1cpUl5LhIiZ4zOSBgpGqCkSuBgISRj9acvEtqfDvsDp/7HSIk48NtXCC4vkQiO0k4Sw6Uq+564WYMa0DyceGmR/iOnViyHYNQJvDdvWaZ+b3gVIGGID+fOC3gu2qQrS9+rA+V5egcc4LbDBfx+3PSdkNbCY7hisX3Pm8m+8TJRl5WqaPaTcw/JpqvbijZ2KNvQmtwndgfm55l1gCvFqKWRly6MaTBzAnr2SNmXxXpl4PRiTkdLJHequBrIXBJCgQA+ZG47NyYIsgtXbZMGwG+sKNuOK/j1Q9tin1t/+/nfyGxRAG9o0CQzZz3gBuQ==</Modulus><Exponent>AQAB</Exponent></RSAKeyValue>";

    /// <summary>
    /// The padding is a parameter so that a test can vary it alone. Both paddings add random bytes,
    /// so two calls with the same text give different tokens and only the verdict can be compared.
    /// </summary>
    private static string Token(string text, RSAEncryptionPadding padding)
    {
        using var rsa = RSA.Create();
        rsa.FromXmlString(PublicKeyXml);
        return "guest:" + Convert.ToBase64String(rsa.Encrypt(Encoding.UTF8.GetBytes(text), padding));
    }

    /// <summary>
    /// The text is an id, a dot and an expiry in Unix seconds, checked at 1,700,000,000. 1700003600
    /// is exactly 3600 seconds ahead and passes; 1699999999 is one second past, and 1700009999 is
    /// 9999 seconds ahead, beyond the hour. A refusal must also leave the id null.
    /// </summary>
    [Theory]
    [InlineData("42.1700003600", true)]
    [InlineData("42.1699999999", false)]
    [InlineData("42.1700009999", false)]
    [InlineData("42.notanumber", false)]
    [InlineData("nodot", false)]
    public void AGuestTokenIsAcceptedOnlyWithinItsHour(string text, bool accepted)
    {
        var ok = GuestTokenCheck.Accepts(Token(text, RSAEncryptionPadding.Pkcs1), 1_700_000_000, out var id);

        Assert.Equal(accepted, ok);
        Assert.Equal(accepted ? "42" : null, id);
    }

    /// <summary>
    /// The first token is not base64 at all; the second decodes to three bytes, which is no full
    /// RSA block. Both must end in false, not in an exception.
    /// </summary>
    [Theory]
    [InlineData("guest:not-base64!")]
    [InlineData("guest:AAAA")]
    public void MalformedGuestTokensFailAlike(string token) =>
        Assert.False(GuestTokenCheck.Accepts(token, 1_700_000_000, out _));

    [Fact]
    public void OaepPaddingIsRefusedAndOtherTokenFormsPass()
    {
        // The same text is accepted under PKCS#1 padding, so the padding alone causes this
        // refusal.
        Assert.False(GuestTokenCheck.Accepts(Token("42.1700003600", RSAEncryptionPadding.OaepSHA256), 1_700_000_000, out _));
        Assert.True(GuestTokenCheck.Accepts("qm:session", 1_700_000_000, out _));
    }

    [Fact]
    public async Task NoticesAnswerPerKindAndLanguageAndTheFailureSwitchFailsTheFirstRequests()
    {
        var scenario = NoticeScenario.Current;
        scenario.Reset();
        var port = FreePort();
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls($"http://127.0.0.1:{port}");
        await using var app = builder.Build();
        new NoticeEndpoints(_ => { }).Map(app);
        await app.StartAsync();
        using var http = new HttpClient();
        var root = $"http://127.0.0.1:{port}/maintenance/x/announcements/";
        try
        {
            var maintain = JsonNode.Parse(await http.GetStringAsync(root + "maintain_zh_hans_cn.json"))!;
            Assert.Equal("服务器维护中", (string?)maintain["Title"]);
            var end = long.Parse((string)maintain["Duration"]!, CultureInfo.InvariantCulture);
            // Duration is the end time in Unix seconds, not a length: it should lie 90 minutes
            // ahead, with a minute of slack either way.
            Assert.InRange(end - DateTimeOffset.UtcNow.ToUnixTimeSeconds(), 89 * 60, 91 * 60);

            var update = JsonNode.Parse(await http.GetStringAsync(root + "update_en.json"))!;
            Assert.Equal("New version", (string?)update["Title"]);
            Assert.Null(update["Duration"]);

            // The first two requests use the count up, so the third is answered normally.
            scenario.FailRemaining = 2;
            Assert.Equal(HttpStatusCode.InternalServerError, (await http.GetAsync(root + "update_en.json")).StatusCode);
            Assert.Equal(HttpStatusCode.InternalServerError, (await http.GetAsync(root + "update_en.json")).StatusCode);
            Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(root + "terms_en.json")).StatusCode);
            Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync($"http://127.0.0.1:{port}/announcements/other_en.json")).StatusCode);
        }
        finally
        {
            // The scenario outlives this app, so it is reset even when an assertion has thrown.
            scenario.Reset();
            await app.StopAsync();
        }
    }

    /// <summary>
    /// Port 0 makes the system pick an unused port; the listener closes on return so that the web
    /// host can bind it.
    /// </summary>
    private static int FreePort()
    {
        using var socket = new TcpListener(IPAddress.Loopback, 0);
        socket.Start();
        return ((IPEndPoint)socket.LocalEndpoint).Port;
    }
}
