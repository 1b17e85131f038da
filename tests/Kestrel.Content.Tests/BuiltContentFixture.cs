/*
 * Builds the content once into a temporary folder and starts a chat server on the result, for the
 * test classes that take this as their class fixture. InitializeAsync runs in a strict order: the
 * global table is copied, the content is built, sources and cipher are read back, and the server
 * starts with that key and knowledge. Tests then use Folder, Sources, Cipher and Host, which hold
 * real values only after it has finished.
 */
using Kestrel.ChatServer.Hosting;
using Kestrel.Content.Build;
using Kestrel.Content.Sources;

namespace Kestrel.Content.Tests;

/// <summary>
/// The repository's content built into a scratch folder, keeping the committed cipher key, and a real chat server
/// answering from the built knowledge.
/// </summary>
public sealed class BuiltContentFixture : IAsyncLifetime
{
    private ChatServerHost? _server;

    public string Folder { get; } = Directory.CreateTempSubdirectory("kestrel-built-").FullName;

    public ContentSources Sources { get; private set; } = new();

    public CipherMaterial Cipher { get; private set; } = null!;

    public string Host => _server!.Host;

    public async Task InitializeAsync()
    {
        string tables = Path.Combine(Folder, ContentBuilder.DataTablesFolder);
        Directory.CreateDirectory(tables);
        // Has to be in place before the build; the cipher is later resolved from this same copy,
        // so server and clients share the committed key.
        File.Copy(Path.Combine(Repository.Assets, ContentBuilder.DataTablesFolder, TableBuilder.GlobalFile),
            Path.Combine(tables, TableBuilder.GlobalFile));
        var problems = ContentBuilder.Build(Repository.Content, Folder, _ => null, TextWriter.Null);
        Assert.True(problems.Count == 0, string.Join("\n", problems));

        var readProblems = new List<string>();
        Sources = SourceReader.Read(Repository.Content, readProblems);
        Cipher = CipherMaterial.Resolve(_ => null, Path.Combine(tables, TableBuilder.GlobalFile), readProblems);
        Assert.Empty(readProblems);

        _server = await ChatServerHost.StartAsync(new ChatServerOptions
        {
            Key = Cipher.Key,
            Iv = Cipher.Iv,
            KnowledgePath = Path.Combine(Folder, ContentBuilder.KnowledgeFolder),
            PieceDelay = TimeSpan.Zero,
            RateLimits = new RateLimitOptions { PerDevicePermits = 0, PerAddressPermits = 0 },
        });
    }

    public async Task DisposeAsync()
    {
        // Null when an assertion in InitializeAsync threw before the server started. The server
        // goes first because its knowledge path lies inside the folder deleted below.
        if (_server is not null)
        {
            await _server.DisposeAsync();
        }

        Directory.Delete(Folder, recursive: true);
    }
}
