using Kestrel.ChatServer.Hosting;

// Standalone: configuration from appsettings, the environment and the command line; the address from --urls.
var builder = WebApplication.CreateBuilder(args);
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
