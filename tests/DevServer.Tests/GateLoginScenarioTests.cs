/*
 * Posts login packets to a running HttpService and checks the status and body that come back. A
 * test picks a faulty or altered answer by applying a scenario name to the service's Login before
 * posting; without one it gets the plain reply. PostAsync builds and sends the packet, and First
 * unpacks the leading message of the answer. xUnit makes a new instance for each case, so each has
 * its own service and no scenario carries over.
 */
using DevServer.Plexwire;
using gen.msg;
using Google.Protobuf;
using netutils;

namespace DevServer.Tests;

/// <summary>The gate-login endpoint's answers, plain and per scenario, over real HTTP on a free loopback port.</summary>
public sealed class GateLoginScenarioTests : IDisposable
{
    /// <summary>
    /// With port 0 the real address is known only after Start, so requests take it from
    /// m_http.BaseUrl.
    /// </summary>
    private readonly BackendSettings m_settings = new() { HttpPort = 0 };
    private readonly HttpService m_http;
    private readonly HttpClient m_client = new() { Timeout = TimeSpan.FromSeconds(20) };

    public GateLoginScenarioTests()
    {
        m_http = new HttpService(m_settings, new TokenStore(m_settings.FallbackTokenPrefix));
        m_http.Start();
    }

    public void Dispose()
    {
        // The client goes first, so its pooled connections are closed before the service stops.
        m_client.Dispose();
        m_http.Stop();
    }

    private static byte[] LoginPacket(string token)
    {
        var packet = new RawPacket { Version = 1 };
        // Metadata is a flat list in which names and values alternate.
        packet.Metadata.Add(["x-gate-client-ver", "1.0.1", "x-gate-channel", "dev"]);
        // Uri names the type of the message serialized in Raw. PassThrough is a marker that the
        // plain login test expects back unchanged.
        packet.RawAny.Add(new RawAny { Uri = LoginReq.Descriptor.FullName, Raw = new LoginReq { AccessToken = token, ClientVer = "1.0.0" }.ToByteString(), PassThrough = "202601010000000000" });
        return packet.ToByteArray();
    }

    private async Task<(int Status, byte[] Body)> PostAsync(string token = "qm:session")
    {
        using var content = new ByteArrayContent(LoginPacket(token));
        content.Headers.ContentType = new("application/x-protobuf");
        // A status such as 500 does not throw here, so tests can assert on it; a broken connection
        // does.
        using var response = await m_client.PostAsync(m_http.BaseUrl + "login", content);
        return ((int)response.StatusCode, await response.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// Throws when the packet holds no message, so the faulty scenarios check the body's length
    /// instead.
    /// </summary>
    private static RawAny First(byte[] body) => RawPacket.Parser.ParseFrom(body).RawAny[0];

    [Fact]
    public async Task APlainLoginAnswersTheStreamGateAddressRegionAndAFreshToken()
    {
        var (status, body) = await PostAsync();

        Assert.Equal(200, status);
        var first = First(body);
        Assert.Equal("msg.LoginResp", first.Uri);
        Assert.Equal("202601010000000000", first.PassThrough);
        var resp = LoginResp.Parser.ParseFrom(first.Raw);
        // No stream gate runs in this class; the address is given out without one listening.
        Assert.Equal("127.0.0.1:7100", resp.WayMark);
        Assert.Equal(1, resp.Region);
        Assert.False(string.IsNullOrEmpty(resp.LoginAccessToken));
        Assert.NotEqual("qm:session", resp.LoginAccessToken);
        Assert.Equal(string.Empty, resp.CountryCode);
    }

    [Theory]
    [InlineData("1002", 1002)]
    [InlineData("511", 511)]
    [InlineData("17", 17)]
    public async Task AnErrorScenarioAnswersThatCode(string scenario, int code)
    {
        m_http.Login.Scenario.Apply(scenario);

        var (status, body) = await PostAsync();

        // A refused login is still HTTP 200; the error shows only in the message type and its
        // code.
        Assert.Equal(200, status);
        var first = First(body);
        Assert.Equal("netutils.ErrorResponse", first.Uri);
        Assert.Equal(code, ErrorResponse.Parser.ParseFrom(first.Raw).Code);
    }

    [Fact]
    public async Task AnEmptyTokenIsRefusedAsInvalid()
    {
        // No scenario is applied: the empty token alone brings the same 1002 that the first error
        // scenario forces.
        var (_, body) = await PostAsync(token: "");

        Assert.Equal(1002, ErrorResponse.Parser.ParseFrom(First(body).Raw).Code);
    }

    [Theory]
    [InlineData("empty", 200, 0)]
    [InlineData("malformed", 200, 3)]
    [InlineData("http-500", 500, 0)]
    public async Task FaultyScenariosAnswerNoUsablePacket(string scenario, int expectedStatus, int expectedLength)
    {
        m_http.Login.Scenario.Apply(scenario);

        var (status, body) = await PostAsync();

        Assert.Equal(expectedStatus, status);
        Assert.Equal(expectedLength, body.Length);
    }

    [Theory]
    [InlineData("no-waymark")]
    [InlineData("no-region")]
    [InlineData("review")]
    public async Task ReplyScenariosLeaveOutOrMarkOneField(string scenario)
    {
        m_http.Login.Scenario.Apply(scenario);

        var resp = LoginResp.Parser.ParseFrom(First((await PostAsync()).Body).Raw);

        // A protobuf field left out reads as an empty string or 0. Each scenario changes one field
        // and the other two must keep their plain values: no-region gives region 0, but still the
        // address and an empty country code.
        Assert.Equal(scenario == "no-waymark" ? "" : "127.0.0.1:7100", resp.WayMark);
        Assert.Equal(scenario == "no-region" ? 0 : 1, resp.Region);
        Assert.Equal(scenario == "review" ? "REVIEW" : "", resp.CountryCode);
    }

    [Fact]
    public async Task TheResetScenarioClosesTheConnectionUnanswered()
    {
        m_http.Login.Scenario.Apply("reset");

        // With no response to read, HttpClient reports the closed connection as an exception, not
        // as a status.
        await Assert.ThrowsAsync<HttpRequestException>(() => PostAsync());
    }

    [Fact]
    public void AnUnknownScenarioNameIsRefused() =>
        Assert.Throws<FormatException>(() => m_http.Login.Scenario.Apply("sometimes"));
}
