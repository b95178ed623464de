using System.Globalization;
using System.Net;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.Options;
using Quillmoor.Operator.Commands;
using Quillmoor.Operator.Delivery;
using Quillmoor.Operator.Relay;
using Quillmoor.Operator.Storage;
using Quillmoor.Operator.Texts;

namespace Quillmoor.Operator;

/// <summary>Builds and runs the operator service: the text host, the mail relay and its delivery worker.</summary>
public static class OperatorApp
{
    public const string DefaultUrl = "http://localhost:5171";

    /// <summary>
    /// The builder with every service registered. Settings come from appsettings.json, the
    /// environment and <paramref name="args"/>, in that order; <paramref name="settings"/>, when
    /// given, override them all (tests use it for folders and ports).
    /// </summary>
    public static WebApplicationBuilder CreateBuilder(string[] args, IEnumerable<KeyValuePair<string, string?>>? settings = null)
    {
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions
        {
            Args = args,
            ApplicationName = typeof(OperatorApp).Assembly.GetName().Name,
            // appsettings.json and the shipped texts lie beside the binary, wherever it is started from.
            ContentRootPath = AppContext.BaseDirectory,
        });
        if (settings is not null)
        {
            builder.Configuration.AddInMemoryCollection(settings);
        }

        var endpoints = builder.Configuration.GetSection("Kestrel:Endpoints").GetChildren();
        if (string.IsNullOrEmpty(builder.Configuration[WebHostDefaults.ServerUrlsKey]) && !endpoints.Any())
        {
            builder.WebHost.UseUrls(DefaultUrl);
        }

        var configured = new OperatorOptions();
        builder.Configuration.GetSection(OperatorOptions.SectionName).Bind(configured);
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            ApplyLimits(kestrel.Limits, configured.Connections);
            var perClient = new ClientConnectionLimit(
                configured.Connections.MaxConnectionsPerClient,
                configured.TrustedProxies.Select(p => IPAddress.TryParse(p, out var a) ? a : null).OfType<IPAddress>(),
                kestrel.ApplicationServices.GetRequiredService<ILoggerFactory>());
            // Every endpoint, from Urls or from Kestrel:Endpoints, counts its connections by client address.
            kestrel.ConfigureEndpointDefaults(listen => listen.Use(perClient.Wrap));
        });

        var services = builder.Services;
        services.AddOptions<OperatorOptions>().Bind(builder.Configuration.GetSection(OperatorOptions.SectionName)).ValidateOnStart();
        services.AddSingleton<IValidateOptions<OperatorOptions>, OperatorOptionsValidator>();
        services.AddSingleton<OperatorPaths>();
        services.AddSingleton(provider => CreateStore(provider.GetRequiredService<IOptions<OperatorOptions>>().Value, provider.GetRequiredService<OperatorPaths>()));
        services.AddSingleton<StoreGate>();
        services.AddSingleton<StoreOutage>();
        services.AddSingleton<DiskGuard>();
        services.AddSingleton<TextCache>();
        services.AddSingleton<DeliverySignal>();
        services.AddSingleton(TimeProvider.System);
        services.AddRelayRateLimits(configured.Limits);
        services.Configure<ForwardedHeadersOptions>(forwarded =>
        {
            // Only the proxies named in the settings are believed; by default no header is.
            forwarded.ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto;
            forwarded.KnownIPNetworks.Clear();
            forwarded.KnownProxies.Clear();
            foreach (var proxy in configured.TrustedProxies)
            {
                if (IPAddress.TryParse(proxy, out var address))
                {
                    forwarded.KnownProxies.Add(address);
                }
            }
        });
        services.AddSingleton<IMailTransport>(provider =>
        {
            var options = provider.GetRequiredService<IOptions<OperatorOptions>>().Value;
            return string.IsNullOrWhiteSpace(options.Smtp.Host)
                ? new OutboxTransport(provider.GetRequiredService<OperatorPaths>().OutboxFolder)
                : new SmtpTransport(options.Smtp);
        });
        services.AddHostedService<DeliveryWorker>();
        return builder;
    }

    /// <summary>The store the settings choose: PostgreSQL when Operator:Database is set, else SQLite in the data folder.</summary>
    public static IRequestStore CreateStore(OperatorOptions options, OperatorPaths paths, bool forReading = false) =>
        string.IsNullOrWhiteSpace(options.Database)
            ? new SqliteRequestStore(paths.DatabaseFile, mustExist: forReading, busyTimeout: options.StoreTimeout)
            : new PostgresRequestStore(options.Database, options.StoreTimeout);

    /// <summary>
    /// Kestrel's limits, set on purpose: idle and slow clients are dropped after a few seconds, and
    /// past the connection limit new connections are closed at once while the open ones are served.
    /// The limit per client address is <see cref="ClientConnectionLimit"/>, on every endpoint.
    /// </summary>
    private static void ApplyLimits(KestrelServerLimits limits, ConnectionOptions connections)
    {
        limits.MaxConcurrentConnections = connections.MaxConnections;
        limits.MaxConcurrentUpgradedConnections = connections.MaxUpgradedConnections;
        limits.KeepAliveTimeout = connections.KeepAliveTimeout;
        limits.RequestHeadersTimeout = connections.RequestHeadersTimeout;
        limits.MinRequestBodyDataRate = new MinDataRate(connections.MinBodyBytesPerSecond, connections.MinBodyRateGrace);
        limits.MaxRequestBodySize = 2L * MailRelay.MaxBodyBytes;
    }

    /// <summary>Builds the application from a builder of <see cref="CreateBuilder"/>: opens the store and maps the endpoints.</summary>
    public static WebApplication Build(WebApplicationBuilder builder)
    {
        var app = builder.Build();
        var paths = app.Services.GetRequiredService<OperatorPaths>();
        var options = app.Services.GetRequiredService<IOptions<OperatorOptions>>().Value;
        foreach (var folder in PrivateFolders(options, paths))
        {
            if (PrivateFiles.SecureFolder(folder) is { } was)
            {
                app.Logger.FolderClosed(folder, PrivateFiles.Octal(was));
            }
        }

        var store = app.Services.GetRequiredService<IRequestStore>();
        InitializeStore(store, options.DatabaseStartWait, app.Logger);
        app.Logger.ServiceStarted(paths.ContentFolder, store.Description);
        // With no known proxy the middleware would believe any sender, so it runs only when proxies are named.
        if (options.TrustedProxies.Length > 0)
        {
            app.UseForwardedHeaders();
        }

        app.UseRateLimiter();
        app.MapTexts();
        app.MapMailRelay();
        return app;
    }

    /// <summary>
    /// Opens the store. A PostgreSQL server that cannot be reached yet or is still starting up (a
    /// service started beside its database) is tried again after a pause that doubles from 0.5 s
    /// to 10 s, each try logged, until <paramref name="patience"/> has passed; then, or at once
    /// for any other failure (a refused login, a database of a newer version), the start stops.
    /// </summary>
    private static void InitializeStore(IRequestStore store, TimeSpan patience, ILogger log)
    {
        var started = TimeProvider.System.GetTimestamp();
        var pause = TimeSpan.FromSeconds(0.5);
        while (true)
        {
            try
            {
                store.Initialize();
                return;
            }
            catch (StartupException e) when (store is PostgresRequestStore && e.InnerException is { } cause && StoreOutage.IsOutage(cause))
            {
                var left = patience - TimeProvider.System.GetElapsedTime(started);
                if (left <= TimeSpan.Zero)
                {
                    if (patience == TimeSpan.Zero)
                    {
                        throw;
                    }

                    throw new StartupException(
                        string.Create(CultureInfo.InvariantCulture, $"{e.Message} (waited {patience.TotalSeconds:0.#} s, Operator:DatabaseStartWait)"), cause);
                }

                var wait = pause < left ? pause : left;
                log.StoreNotUpYet(store.Description, SafeText.OneLine(cause.Message, 200), wait.TotalSeconds, left.TotalSeconds);
                Thread.Sleep(wait);
                pause = pause * 2 < TimeSpan.FromSeconds(10) ? pause * 2 : TimeSpan.FromSeconds(10);
            }
        }
    }

    /// <summary>
    /// The folders the service writes requests and mails into, parents first: the data folder of
    /// the SQLite database, the outbox when no SMTP server is set, and the data folder that holds
    /// the outbox by default. Someone else who may write into one of them could plant files and
    /// links there, so each is created for the service's user alone or closed to others at start.
    /// </summary>
    private static List<string> PrivateFolders(OperatorOptions options, OperatorPaths paths)
    {
        var folders = new List<string>();
        var outbox = string.IsNullOrWhiteSpace(options.Smtp.Host);
        if (string.IsNullOrWhiteSpace(options.Database) || (outbox && string.IsNullOrWhiteSpace(options.OutboxFolder)))
        {
            folders.Add(paths.DataFolder);
        }

        if (outbox)
        {
            folders.Add(paths.OutboxFolder);
        }

        return folders;
    }

    public static WebApplication Create(string[] args, IEnumerable<KeyValuePair<string, string?>>? settings = null) =>
        Build(CreateBuilder(args, settings));

    /// <summary>
    /// The program: runs the service, or with the first argument "requests" lists the stored
    /// requests and exits, or with "copy-requests" copies them from SQLite to PostgreSQL.
    /// </summary>
    public static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter errors)
    {
        try
        {
            if (args.Length > 0 && args[0] is RequestsCommand.Name or CopyRequestsCommand.Name)
            {
                var builder = CreateBuilder(args[1..]);
                var options = new OperatorOptions();
                builder.Configuration.GetSection(OperatorOptions.SectionName).Bind(options);
                var paths = new OperatorPaths(options, builder.Environment.ContentRootPath);
                return args[0] == RequestsCommand.Name
                    ? RequestsCommand.Run(options, paths, output)
                    : CopyRequestsCommand.Run(options, paths, output, errors);
            }

            await Create(args).RunAsync();
            return 0;
        }
        catch (StartupException e)
        {
            errors.WriteLine($"Error: {e.Message}");
            return 1;
        }
        catch (OptionsValidationException e)
        {
            foreach (var failure in e.Failures)
            {
                errors.WriteLine($"Setting error: {failure}");
            }

            return 2;
        }
    }
}
