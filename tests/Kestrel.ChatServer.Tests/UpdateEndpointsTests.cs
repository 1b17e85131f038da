/*
 * Runs the development host over a temporary published folder and checks what a client can fetch
 * from it. InitializeAsync lays out the version file, one resource and a file outside the
 * resources, then starts the host; DisposeAsync takes it all down. xUnit does this for every test
 * case, so each begins with a host that has not yet served a download.
 */
using System.Net;
using System.Text.Json;
using Kestrel.ChatServer.Development;

namespace Kestrel.ChatServer.Tests;

/// <summary>The version server over a published folder, asked by a real HTTP client on loopback.</summary>
public sealed class UpdateEndpointsTests : IAsyncLifetime
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "kestrel-update-" + Guid.NewGuid().ToString("N"));
    private readonly HttpClient _client = new();
    private DevelopmentServicesHost _host = null!;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(Path.Combine(_folder, "resources", "Assets"));
        // The prefix is stored relative, as "resources"; the platform test expects the server to
        // turn it into a full address with its own host and port.
        File.WriteAllText(Path.Combine(_folder, "version.json"), """{"ForceUpdateGame":false,"InternalResourceVersion":4,"UpdatePrefixUri":"resources","VersionListLength":10}""");
        // The values wrap at 256, and the content is not real gzip despite the name. The download
        // test looks only at the length of 4000.
        File.WriteAllBytes(Path.Combine(_folder, "resources", "Assets", "a.bytes.0000abcd.gz"), Enumerable.Range(0, 4000).Select(i => (byte)i).ToArray());
        // Sits beside the resources folder, so a request that climbed one level would find an
        // existing file and not get 404 by accident.
        File.WriteAllText(Path.Combine(_folder, "secret.txt"), "outside the resources");
        _host = await DevelopmentServicesHost.StartAsync(new DevelopmentOptions { UpdateFolder = _folder, DropFirstResourceDownload = true });
    }

    public async Task DisposeAsync()
    {
        _client.Dispose();
        // The host stops before its folder is deleted, so it is no longer serving files from it.
        await _host.DisposeAsync();
        Directory.Delete(_folder, recursive: true);
    }

    [Theory]
    [InlineData("Windows")]
    [InlineData("MacOS")]
    [InlineData("Linux")]
    [InlineData("IOS")]
    [InlineData("Android")]
    public async Task Every_platform_path_answers_the_version_information_with_an_absolute_prefix(string platform)
    {
        using var doc = JsonDocument.Parse(await _client.GetStringAsync($"http://{_host.Host}/update/{platform}/version.json"));
        Assert.Equal(4, doc.RootElement.GetProperty("InternalResourceVersion").GetInt32());
        Assert.Equal(10, doc.RootElement.GetProperty("VersionListLength").GetInt32());
        Assert.Equal($"http://{_host.Host}/update/resources", doc.RootElement.GetProperty("UpdatePrefixUri").GetString());
    }

    /// <summary>
    /// Covers an unlisted platform, several spellings of a climb out of the folder, and a plain
    /// missing file. The client itself resolves a literal ".." before sending, so the encoded forms
    /// are there to put the server's own path check to work.
    /// </summary>
    [Theory]
    [InlineData("/update/Symbian/version.json")]
    [InlineData("/update/resources/../secret.txt")]
    [InlineData("/update/resources/%2E%2E/secret.txt")]
    [InlineData("/update/resources/..%2Fsecret.txt")]
    [InlineData("/update/resources/Assets/missing.gz")]
    public async Task Unknown_platforms_and_paths_outside_the_resources_are_not_found(string path)
    {
        using var response = await _client.GetAsync($"http://{_host.Host}{path}");
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    [Fact]
    public async Task The_first_resource_download_is_cut_once_and_then_served_whole()
    {
        string uri = $"http://{_host.Host}/update/resources/Assets/a.bytes.0000abcd.gz";
        // This call uses up the single drop, so the order of the two requests matters. ThrowsAny
        // also accepts exceptions derived from HttpRequestException.
        await Assert.ThrowsAnyAsync<HttpRequestException>(() => _client.GetByteArrayAsync(uri));
        Assert.Equal(4000, (await _client.GetByteArrayAsync(uri)).Length);
    }
}
