using Kestrel.ChatServer.Brains;
using Kestrel.ChatServer.Development;
using Kestrel.ChatServer.Knowledge;
using Kestrel.Protocol;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Kestrel.ChatServer.Hosting;

/// <summary>Wires the chat server into a web application; shared by the standalone program and the embedded host.</summary>
public static class ChatServerApp
{
    /// <summary>Liveness: the process answers. Not limited, not logged.</summary>
    public const string HealthPath = "/healthz";

    /// <summary>Readiness: the brain's models are loaded and the limits are kept where configured.</summary>
    public const string ReadyPath = "/readyz";

    /// <summary>
    /// Registers the server's services. Throws <see cref="InvalidOperationException"/> when there is no usable cipher
    /// key, no case knowledge or an incomplete language-model configuration, so a bad set-up refuses to start.
    /// </summary>
    public static void AddChatServer(this WebApplicationBuilder builder, ChatServerOptions options)
    {
        var root = builder.Environment.ContentRootPath;
        var cipher = CipherKeySource.Resolve(options, root);
        string? knowledgePath = null;
        var knowledge = options.Knowledge ?? LoadKnowledge(options.KnowledgePath, root, out knowledgePath);
        var problems = knowledge.Validate();
        if (problems.Count > 0)
        {
            throw new InvalidOperationException("Case knowledge has problems: " + string.Join("; ", problems));
        }

        var models = BrainModels.Start(options.BrainCacheFolder, options.SentenceModel, options.SentenceModelThreads,
            options.ChineseDictionaryAtStart);
        var (brain, brainReady) = CreateBrain(options, knowledge, models);
        var store = new KnowledgeStore(new ServedKnowledge(knowledge, brain));

        var descriptors = DescriptorLimit.Soft();
        var maxConnections = DescriptorLimit.Connections(options.MaxConnections, descriptors);
        var maxSilent = options.MaxSilentConnections > 0 ? options.MaxSilentConnections : Math.Max(1, maxConnections / 4);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Limits.MaxRequestBodySize = options.MaxRequestBodyBytes;
            k.Limits.KeepAliveTimeout = options.KeepAliveTimeout;
            k.Limits.RequestHeadersTimeout = options.RequestHeadersTimeout;
            k.AddServerHeader = false;
            // every endpoint, those of --urls too; the guard is made once the services are
            k.ConfigureEndpointDefaults(listen =>
                listen.Use(next => listen.ApplicationServices.GetRequiredService<ConnectionGuard>().Wrap(next)));
        });
        // a flood of connects overflows the default queue of 512, and a player's connect then waits a second for its
        // retry; the system caps this at its own limit
        builder.Services.Configure<Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets.SocketTransportOptions>(o => o.Backlog = 4096);
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        // while anything logs this category at all, the host starts an activity and a log scope for every request,
        // which cost more than the server's own request line; it says nothing at Warning that the server does not
        builder.Logging.AddFilter("Microsoft.AspNetCore.Hosting.Diagnostics", LogLevel.None);

        var services = builder.Services;
        services.AddSingleton(options);
        services.AddSingleton(cipher);
        services.AddSingleton(store);
        services.AddSingleton(models);
        services.AddSingleton(new BrainStart(brainReady));
        services.AddSingleton<ChatEndpoint>();
        // the hard bound on sockets: what the guard holds, and room for the ones it is dropping
        var sockets = maxConnections + maxSilent;
        services.AddSingleton(sp => new BoundedListenerFactory(
            ActivatorUtilities.CreateInstance<Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets.SocketTransportFactory>(sp), sockets));
        services.AddSingleton<Microsoft.AspNetCore.Connections.IConnectionListenerFactory>(sp => sp.GetRequiredService<BoundedListenerFactory>());
        services.AddSingleton(sp =>
        {
            var logger = sp.GetRequiredService<ILoggerFactory>().CreateLogger("Kestrel.ChatServer");
            ChatLog.ConnectionLimits(logger, maxConnections, maxSilent, sockets,
                descriptors?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "unknown",
                options.KeepAliveTimeout.TotalSeconds, options.RequestHeadersTimeout.TotalSeconds);
            var stopping = sp.GetRequiredService<Microsoft.Extensions.Hosting.IHostApplicationLifetime>().ApplicationStopping;
            return new ConnectionGuard(maxConnections, maxSilent, options.KeepAliveTimeout, stopping, logger);
        });
        if (options.WatchKnowledge == true && knowledgePath is not null)
        {
            services.AddSingleton(sp => new KnowledgeWatcher(store, knowledgePath, k => CreateBrain(options, k, models),
                options.KnowledgeSettleTime, sp.GetRequiredService<ILoggerFactory>().CreateLogger("Kestrel.ChatServer")));
            services.AddHostedService(sp => sp.GetRequiredService<KnowledgeWatcher>());
        }

        services.AddSingleton<IRequestLimits>(sp => string.IsNullOrWhiteSpace(options.Redis)
            ? new LocalRequestLimits(options.RateLimits)
            : new RedisRequestLimits(options.Redis, options.RedisKeyPrefix, options.RateLimits,
                sp.GetRequiredService<ILoggerFactory>().CreateLogger("Kestrel.ChatServer")));
        if (options.TrustedProxies.Length > 0)
        {
            services.Configure<ForwardedHeadersOptions>(o =>
            {
                o.ForwardedHeaders = ForwardedHeaders.XForwardedFor;
                // the last hop the balancer added, never an address the client wrote itself
                o.ForwardLimit = 1;
                o.KnownProxies.Clear();
                o.KnownIPNetworks.Clear();
                foreach (var proxy in options.TrustedProxies)
                {
                    if (System.Net.IPNetwork.TryParse(proxy, out var network))
                    {
                        o.KnownIPNetworks.Add(network);
                    }
                    else if (System.Net.IPAddress.TryParse(proxy, out var address))
                    {
                        o.KnownProxies.Add(address);
                    }
                    else
                    {
                        throw new InvalidOperationException($"TrustedProxies: '{proxy}' is neither an address nor a network.");
                    }
                }
            });
        }
    }

    /// <summary>A balancer's health or readiness probe: not limited and not logged.</summary>
    internal static bool IsProbe(HttpContext context) =>
        context.Request.Path.Value is HealthPath or ReadyPath;

    /// <summary>Adds the middleware and the endpoint, in the order the limits depend on.</summary>
    public static void MapChatServer(this WebApplication app)
    {
        var logger = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Kestrel.ChatServer");
        var models = app.Services.GetRequiredService<BrainModels>();
        _ = Task.WhenAll(models.Embedder, models.Segmenter).ContinueWith(_ =>
        {
            if (models.Problem is { } problem)
            {
                ChatLog.BrainDegraded(logger, problem);
            }
            else
            {
                ChatLog.BrainReady(logger, models.EmbedderLoadTime.TotalMilliseconds);
            }
        }, TaskScheduler.Default);
        var guard = app.Services.GetRequiredService<ConnectionGuard>();
        var options = app.Services.GetRequiredService<ChatServerOptions>();
        if (options.TrustedProxies.Length > 0)
        {
            app.UseForwardedHeaders();
        }

        app.Use(async (context, next) =>
        {
            if (IsProbe(context))
            {
                await next(context);
                return;
            }

            var record = ChatRequestRecord.Attach(context);
            guard.RequestStarted(context.Connection.Id);
            try
            {
                await next(context);
            }
            catch (Exception) when (record.ClientGone)
            {
                // hung up while the request was read or answered: nothing to tell, and no failure of ours
                record.MarkAborted();
            }
            finally
            {
                guard.RequestEnded(context.Connection.Id);
                // the line's reason and id are only put together when someone reads them
                if (logger.IsEnabled(LogLevel.Information))
                {
                    ChatLog.Request(logger, context.TraceIdentifier, record.CaseId, record.RoleId, record.Brain,
                        record.LogStatus(context), record.Result, record.LogReason(context), record.FirstItemMs,
                        System.Diagnostics.Stopwatch.GetElapsedTime(record.Started).TotalMilliseconds);
                }
            }
        });
        var limits = options.RateLimits;
        app.UseRouting();
        app.UseMiddleware<ChatRequestTimeout>();
        // every request counts against its address before anything of its body is read, so refused ones cost a
        // flooder its permits too; the device id is inside the body, so that limit comes after the decoder
        if (limits.PerAddressPermits > 0)
        {
            app.UseMiddleware<RequestLimitMiddleware>(LimitScope.Address);
        }

        app.UseMiddleware<ChatRequestDecoder>();
        if (limits.PerDevicePermits > 0)
        {
            app.UseMiddleware<RequestLimitMiddleware>(LimitScope.Device);
        }

        var requestLimits = app.Services.GetRequiredService<IRequestLimits>();
        app.MapGet(HealthPath, () => Results.Text("ok"));
        app.MapGet(ReadyPath, () =>
        {
            var brain = models.Embedder.IsCompleted && models.Segmenter.IsCompleted;
            return brain && requestLimits.Ready
                ? Results.Text("ready")
                : Results.Text(brain ? requestLimits.State : "brain loading", statusCode: StatusCodes.Status503ServiceUnavailable);
        });

        var endpoint = app.Services.GetRequiredService<ChatEndpoint>();
        app.MapPost(ChatEndpoint.Path, endpoint.HandleAsync)
            .WithMetadata(ChatEndpointMarker.Instance);
        app.MapDevelopmentServices(options.Development);
    }

    private static CaseKnowledge LoadKnowledge(string? path, string root, out string? found)
    {
        found = null;
        if (string.IsNullOrEmpty(path))
        {
            throw new InvalidOperationException("No case knowledge: set KnowledgePath to a knowledge file or folder.");
        }

        var (full, looked) = ServerFiles.Find(path, root, p => File.Exists(p) || Directory.Exists(p));
        if (full is null)
        {
            throw new InvalidOperationException(
                $"No usable case knowledge: nothing at {looked}; set KnowledgePath to a knowledge file or folder.");
        }

        found = full;
        try
        {
            return CaseKnowledge.Load(full);
        }
        catch (Exception e) when (e is FileNotFoundException or InvalidDataException)
        {
            throw new InvalidOperationException("No usable case knowledge: " + e.Message, e);
        }
    }

    /// <summary>The brain for a set of cases, and the task that completes once it has indexed them.</summary>
    private static (IChatBrain Brain, Task Ready) CreateBrain(ChatServerOptions options, CaseKnowledge knowledge, BrainModels models)
    {
        if (options.CustomBrain is { } custom)
        {
            return (custom, Task.CompletedTask);
        }

        var embedded = new EmbeddedBrain(knowledge, options.PieceDelay, models);
        if (options.Brain != BrainKind.LanguageModel)
        {
            return (embedded, embedded.Ready);
        }

        var model = options.LanguageModel.WithEnvironment();
        var llm = new LanguageModelBrain(model, new FactGuard(knowledge));
        return (model.FallbackToEmbedded ? new FallbackBrain(llm, embedded) : llm, embedded.Ready);
    }
}

/// <summary>The first brain's start: completes once it has loaded its models and indexed the cases.</summary>
public sealed record BrainStart(Task Ready);
