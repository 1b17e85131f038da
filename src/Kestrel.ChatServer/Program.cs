using Kestrel.ChatServer.Hosting;

// Standalone: configuration from appsettings, the environment and the command line; the address from --urls.
var builder = WebApplication.CreateBuilder(args);
// one line a request: the framework's console logger costs more than the request itself, this one a fraction of it
builder.Logging.ClearProviders();
builder.Logging.AddProvider(new BatchedConsoleLoggerProvider());
var options = builder.Configuration.GetSection(ChatServerOptions.SectionName).Get<ChatServerOptions>() ?? new ChatServerOptions();
// standalone, new knowledge is taken as it is published into the folder; --ChatServer:WatchKnowledge=false stops that
options.WatchKnowledge ??= true;
try
{
    builder.AddChatServer(options);
}
catch (InvalidOperationException e)
{
    Console.Error.WriteLine("The chat server cannot start: " + e.Message);
    return 2;
}

var app = builder.Build();
app.MapChatServer();
await app.RunAsync();
return 0;
