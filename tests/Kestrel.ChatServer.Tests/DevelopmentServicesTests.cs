/*
 * Runs the development services over real loopback HTTP, once beside the chat server on a second
 * port and otherwise in a host of their own, and compares the JSON they answer. Each test starts
 * its host, reads through GetJsonAsync, which also insists on status 200 and a JSON media type,
 * and disposes the host at the end. World time is made repeatable by giving the host a clock
 * stopped at the instant under test.
 */
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Kestrel.ChatServer.Development;
using Kestrel.ChatServer.Hosting;

namespace Kestrel.ChatServer.Tests;

public sealed class DevelopmentServicesTests
{
    /// <summary>
    /// Shared by the tests; the ten-second limit turns a host that never answers into a failure
    /// instead of a hung run.
    /// </summary>
    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(10) };

    private sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }

    private static async Task<JsonElement> GetJsonAsync(string url)
    {
        using var response = await Http.GetAsync(url);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("application/json", response.Content.Headers.ContentType?.MediaType);
        using var doc = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        // Cloned because the document is disposed on return, and an element still tied to it would
        // throw when read.
        return doc.RootElement.Clone();
    }

    /// <summary>
    /// Port 0 lets the system pick an unused port. The listener is closed on return so the host can
    /// bind that number, which callers should do straight away.
    /// </summary>
    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    [Fact]
    public async Task The_chat_server_serves_version_and_remote_configuration_and_listens_on_the_development_port_when_asked()
    {
        int devPort = FreePort();
        await using var host = await ChatServerHost.StartAsync(TestServer.Options(o =>
        {
            o.Development.Port = devPort;
            o.Development.Version = "1.2.3";
            o.Development.RemoteConfig["welcome_text"] = "hello";
            // One more than 2^32: a server that narrowed the value to 32 bits would not give the
            // same text back.
            o.Development.RemoteConfig["max_hints"] = "4294967297";
        }));

        Assert.NotEqual(devPort, new Uri("http://" + host.Host).Port);
        var version = await GetJsonAsync($"http://127.0.0.1:{devPort}/version");
        Assert.Equal("1.2.3", version.GetProperty("version").GetString());

        var config = await GetJsonAsync($"http://{host.Host}/api/remote-config");
        var entries = config.GetProperty("entries");
        Assert.Equal("hello", entries.GetProperty("welcome_text").GetString());
        Assert.Equal("4294967297", entries.GetProperty("max_hints").GetString());

        // the chat endpoint is still there beside them
        using var chat = await Http.PostAsync($"http://{host.Host}/api/v2/detective/chat", new StringContent(""));
        // An empty body is refused with 400, which shows the route exists; an unmapped path would
        // give 404.
        Assert.Equal(HttpStatusCode.BadRequest, chat.StatusCode);
    }

    /// <summary>
    /// raw_offset is the standard offset in seconds, without summer time: New York in July shows
    /// -04:00 but keeps -5 * 3600 = -18000. The datetime carries six fraction digits, zeros
    /// included.
    /// </summary>
    [Theory]
    [InlineData("2024-03-05T12:04:05.123456Z", "Asia/Shanghai", "2024-03-05T20:04:05.123456+08:00", "+08:00", 28800, false)]
    [InlineData("2024-03-05T12:04:05.123456Z", "UTC", "2024-03-05T12:04:05.123456+00:00", "+00:00", 0, false)]
    [InlineData("2024-07-01T12:00:00Z", "America/New_York", "2024-07-01T08:00:00.000000-04:00", "-04:00", -18000, true)]
    public async Task World_time_answers_in_the_public_services_form(string now, string zone, string datetime, string offset, int rawOffset, bool dst)
    {
        var utc = DateTimeOffset.Parse(now, System.Globalization.CultureInfo.InvariantCulture);
        await using var host = await DevelopmentServicesHost.StartAsync(new DevelopmentOptions { TimeZone = zone }, clock: new FixedClock(utc));

        var time = await GetJsonAsync($"http://{host.Host}{DevelopmentServices.WorldTimePath}");

        Assert.Equal(datetime, time.GetProperty("datetime").GetString());
        Assert.Equal(offset, time.GetProperty("utc_offset").GetString());
        Assert.Equal(rawOffset, time.GetProperty("raw_offset").GetInt32());
        Assert.Equal(dst, time.GetProperty("dst").GetBoolean());
        Assert.Equal(utc.ToUnixTimeSeconds(), time.GetProperty("unixtime").GetInt64());
        Assert.Equal(zone, time.GetProperty("timezone").GetString());
        Assert.Equal("127.0.0.1", time.GetProperty("client_ip").GetString());
    }

    [Fact]
    public async Task Version_without_a_configured_text_answers_the_servers_own_version()
    {
        await using var host = await DevelopmentServicesHost.StartAsync(new DevelopmentOptions());

        var version = await GetJsonAsync($"http://{host.Host}/version");

        Assert.False(string.IsNullOrWhiteSpace(version.GetProperty("version").GetString()));
        using var missing = await Http.GetAsync($"http://{host.Host}/api/v2/detective/chat");
        // Run alone, the development host maps no chat route.
        Assert.Equal(HttpStatusCode.NotFound, missing.StatusCode);
    }
}
